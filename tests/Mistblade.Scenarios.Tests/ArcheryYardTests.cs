// The archery yard played as a player plays it, headless at a fixed step: the bow taken in hand and aimed over the
// shoulder, an arrow loosed at the guard felling him through his damage (the whole world slowed for a moment after
// it), one loosed at the stone wall sticking in it, and the sword taken back; each spell cast from its button,
// spending a charge, lasting ten seconds and ending by itself, and refused once none is left; invisibility clearing
// the alarm the watchman raised; and a spell refused while hiding in the bush. Each is played inside the test
// process by a player's hands, and the written-down inputs played by the game's executable end the same way.
using System.Globalization;
using System.Numerics;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Storage;
using Mistblade.Game.AI;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;
using Mistblade.Testing;

namespace Mistblade.Scenarios.Tests;

public sealed class ArcheryYardTests
{
    private static readonly (string Key, int Value)[] ThreeSpells = [("SlowMotion", 1), ("FastMotion", 1), ("Invisible", 1), ("FirstSpell", 1)];

    private static GameSession Yard(params (string Key, int Value)[] prefs)
    {
        var s = new GameSession(p => { foreach (var (k, v) in prefs) p.SetInt(k, v); }).Load(ArcheryYardScene.Name);
        s.RunUntil(() => s.Player != null && s.Get<Mission>() is { State: MissionState.Playing }, 5f, "the yard starts");
        s.Run(5);
        return s;
    }

    private static GameRun Replay(GameSession s, (string Key, int Value)[] prefs, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        var keep = Environment.GetEnvironmentVariable("MISTBLADE_SCRIPT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllText(Path.Combine(keep, test + ".txt"), s.Script);
        string dir = TestFolders.PathFor("archery");
        var store = new PreferenceStore(dir);
        foreach (var (k, v) in prefs) store.SetInt(k, v);
        var run = GameProcess.Run(["--headless", "--scene", ArcheryYardScene.Name, "--frames", s.Frame.ToString(CultureInfo.InvariantCulture),
            "--dt", GameSession.Dt, "--seed", GameSession.Seed.ToString(CultureInfo.InvariantCulture)], s.Script, dir);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static ArcheryMechanics Bow(GameSession s) => s.Player!.GetComponent<ArcheryMechanics>()!;

    private static Transform Camera => CameraManager.Instance!.GamePlayCamera!.Transform;

    private static float AimError(Vector3 point)
    {
        var to = point - Camera.Position;
        return RotationMath.Angle(Camera.Forward, to);
    }

    /// <summary>Turns the view with the look axes until the crosshair is on <paramref name="point"/>.</summary>
    private static void AimAt(GameSession s, Vector3 point, float within = 0.4f)
    {
        float turn = CameraManager.Instance!.MainCamera!.m_TurnSpeed;
        s.Hands.Brain = () =>
        {
            var to = point - Camera.Position;
            var f = Camera.Forward;
            float yaw = Wrap(MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z)) * MathUtil.Rad2Deg;
            // How far the view must rise: the look axis up lowers the tilt.
            float pitch = (MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) - MathF.Asin(Math.Clamp(f.Y, -1f, 1f))) * MathUtil.Rad2Deg;
            s.Hands.Axis("TouchX", Math.Clamp(yaw * 0.4f / turn, -4f, 4f));
            s.Hands.Axis("TouchY", Math.Clamp(pitch * 0.4f / turn, -4f, 4f));
        };
        s.RunUntil(() => AimError(point) < within, 8f, () => $"aim at {point} (off by {AimError(point):0.0}°, camera {Camera.Position} looking {Camera.Forward}, look angle {CameraManager.Instance!.MainCamera!.m_LookAngle}, tilt {CameraManager.Instance.MainCamera.m_TiltAngle}, axis {s.World.Input.GetAxis("TouchX")})");
        s.Hands.Brain = null;
        s.Hands.Axis("TouchX", 0f);
        s.Hands.Axis("TouchY", 0f);
    }

    private static float Wrap(float radians) => MathF.IEEERemainder(radians, MathF.Tau);

    /// <summary>Draws (holding "Fire", keeping the crosshair on <paramref name="point"/>) and lets the arrow go once the bow is drawn.</summary>
    private static void Loose(GameSession s, Vector3 point)
    {
        AimAt(s, point);
        s.Hands.Press("Fire");
        s.RunUntil(() => Bow(s).CanShoot, 3f, "the bow is drawn");
        AimAt(s, point, within: 0.3f);
        s.Hands.Release("Fire");
        s.Step();
    }

    private static List<Arrows> ArrowsInFlight(GameSession s)
    {
        var all = new List<Arrows>();
        s.World.FindAll(all);
        return all.Where(a => a.isPlayer).ToList();
    }

    private static bool Popped(GameSession s, string text)
    {
        var all = new List<FloatingText>();
        s.World.FindAll(all);
        return all.Any(t => t.Shown && t.FloatText?.Text == text);
    }

    [Fact]
    public void TheBowAimsOverTheShoulderFellsTheGuardSlowsTheWorldAMomentAndSticksArrowsInWalls()
    {
        using var s = Yard();
        var bow = Bow(s);
        var ui = UIManager.Instance!;
        float normalView = CameraManager.Instance!.GamePlayCamera!.FieldOfView;
        Assert.False(bow.InArcherMode);
        Assert.False(ui.CrossAir!.ActiveSelf);

        s.Hands.Click("Weapon Switch");
        s.Run(2);
        Assert.True(bow.InArcherMode);
        Assert.True(s.Player!.Controller!.ArcherMode);
        Assert.True(ui.CrossAir.ActiveSelf);
        Assert.True(ui.archerBtn!.ActiveSelf);
        Assert.True(CameraManager.Instance.MainCamera!.PlayerLock);

        // The guard, his back to the yard: the crosshair on his chest puts the aim point on him.
        var guard = s.Find<Enemy>("Guard");
        var chest = ArcheryYardScene.Guard + new Vector3(0f, 1.3f, 0f);
        AimAt(s, chest);
        s.Run(2);
        Assert.True(Vector3.Distance(bow.AimPoint!.Position, chest) < 1f, $"aim point {bow.AimPoint.Position}");
        // The player turns to the camera's heading.
        var heading = Vector3.Normalize((chest - s.Player.Transform.Position) with { Y = 0f });
        s.RunUntil(() => Vector3.Dot(s.Player.Transform.Forward, heading) > 0.98f, 3f, "the player faces the aim");

        // Drawing zooms in; released in the "Aim" state, the arrow flies and fells him, and the world slows.
        s.Hands.Press("Fire");
        s.RunSeconds(0.3f);
        Assert.True(CameraManager.Instance.GamePlayCamera.FieldOfView < normalView - 1f);
        Assert.True(s.Player.m_Animator!.GetBool("Shoot"));
        s.Hands.Release("Fire");
        Loose(s, chest);
        Assert.Single(ArrowsInFlight(s));
        s.RunUntil(() => guard.isDead, 2f, "the arrow fells the guard");
        Assert.True(guard.health <= 0f);
        Assert.Contains("HitArrow", s.World.Log.Entries.Select(e => e.Text));
        var slowMotion = SlowMotionManager.Instance!;
        Assert.True(slowMotion.slowmotion);
        Assert.True(s.World.Time.TimeScale < 0.2f);
        // Back to normal within two real seconds.
        int frames = 0;
        while (slowMotion.slowmotion && frames < 70) { s.Step(); frames++; }
        Assert.True(frames * GameSession.FrameTime <= 2f, $"the slow motion lasted {frames} frames");
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(0.02f, s.World.Time.FixedDeltaTime);
        // The arrow stays in the guard it felled.
        var felling = Assert.Single(ArrowsInFlight(s));
        Assert.True(felling.Transform.IsChildOf(guard.Transform));

        // An arrow into the stone wall sticks where it struck.
        var wall = ArcheryYardScene.StoneWallFace + new Vector3(0f, 1.5f, 0f);
        Loose(s, wall);
        s.RunUntil(() => ArrowsInFlight(s).Any(a => a._state == Arrows.ColliderState.Closed && !a.Transform.IsChildOf(guard.Transform)), 2f, "the arrow strikes the wall");
        var stuck = ArrowsInFlight(s).Single(a => !a.Transform.IsChildOf(guard.Transform));
        Assert.True(stuck.rb!.IsKinematic);
        var at = stuck.Transform.Position;
        Assert.InRange(at.X, ArcheryYardScene.StoneWallFace.X - 0.8f, ArcheryYardScene.StoneWallFace.X + 0.8f);
        s.RunSeconds(1f);
        Assert.True(Vector3.Distance(at, stuck.Transform.Position) < 1e-3f);
        s.RunSeconds(4.5f);
        Assert.True(stuck.IsDestroyed);

        // The sword again: the crosshair goes, the view is the normal one.
        s.Hands.Click("Weapon Switch");
        s.Run(2);
        Assert.False(bow.InArcherMode);
        Assert.False(ui.CrossAir.ActiveSelf);
        Assert.Equal(normalView, CameraManager.Instance.GamePlayCamera.FieldOfView);

        var run = Replay(s, []);
        Assert.True(Assert.Single(run.Objects("Guard")).GetProperty("dead").GetBoolean());
        Assert.Contains("HitArrow", run.Log);
        Assert.False(run.Objects("Player").Single(o => o.TryGetProperty("bow", out _)).GetProperty("bow").GetBoolean());
    }

    [Fact]
    public void EachSpellSpendsAChargeLastsTenSecondsEndsByItselfAndIsRefusedOnceNoneIsLeft()
    {
        using var s = Yard(ThreeSpells);
        var player = s.Player!;
        foreach (var (button, key) in new[] { ("Slow Motion", "SlowMotion"), ("Fast Motion", "FastMotion"), ("Invisibility", "Invisible") })
        {
            s.Hands.Click(button);
            s.Run(2);
            Assert.True(player.UsingSpell, button);
            Assert.Equal(0, s.Prefs.GetInt(key));
            float start = s.World.Time.Time;
            s.RunUntil(() => !player.UsingSpell, 11f, $"{button} ends");
            Assert.InRange(s.World.Time.Time - start, 9.8f, 10.4f);
            s.Run(2);
            Assert.Equal(0, s.Prefs.GetInt(key));
        }
        // Nothing is left: the button says so, and opens the shop.
        s.Hands.Click("Fast Motion");
        s.Run(2);
        Assert.False(player.UsingSpell);
        Assert.True(Popped(s, SpellCast.NoSpellMessage));
        Assert.True(s.Find<RectLayout>("Spell Shop").SceneObject.ActiveSelf);

        var run = Replay(s, ThreeSpells);
        Assert.Equal((0, 0, 0), (Pref(run, "SlowMotion"), Pref(run, "FastMotion"), Pref(run, "Invisible")));
        Assert.Equal(3, run.Log.Count(l => l.EndsWith(" Use", StringComparison.Ordinal) && !l.StartsWith("Analytics", StringComparison.Ordinal)));
    }

    private static int Pref(GameRun run, string key) => run.R.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    [Fact]
    public void InvisibilityClearsTheAlarmAndASpellIsRefusedWhileHiding()
    {
        using var s = Yard(ThreeSpells);
        var player = s.Player!;
        var watchman = s.Find<Enemy>("Watchman");

        // Into the bush: hiding, a spell is refused and no charge goes.
        var bush = ArcheryYardScene.Bush;
        s.Hands.Brain = () => s.Hands.MoveTowards(bush);
        s.RunUntil(() => PlayerHands.FlatDistance(player.Transform.Position, bush) < 0.3f, 15f, "walk into the bush");
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.Run(5);
        Assert.True(player.GetComponent<StealthMechanics>()!.stealthmode);
        s.Hands.Click("Slow Motion");
        s.Run(2);
        Assert.True(Popped(s, SpellCast.HidingMessage));
        Assert.False(player.UsingSpell);
        Assert.Equal(1, s.Prefs.GetInt("SlowMotion"));

        // Out towards the watchman until he sees the player; invisibility clears the alarm at once and he sees no more.
        var near = ArcheryYardScene.Watchman + new Vector3(-8f, 0f, 0f);
        s.Hands.Brain = () => s.Hands.MoveTowards(near, run: true);
        s.RunUntil(() => watchman.Detect, 20f, "the watchman spots the player");
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.Hands.Release("Run");
        Assert.True(player.Detect);
        Assert.True(GameManager.Instance!.Detect);
        s.Hands.Click("Invisibility");
        s.Run(2);
        Assert.True(player.UsingSpell);
        Assert.False(player.Detect);
        Assert.False(GameManager.Instance.Detect);
        for (int i = 0; i < (int)(5f / GameSession.FrameTime); i++)
        {
            s.Step();
            Assert.False(GameManager.Instance.Detect, $"spotted while invisible at frame {s.Frame}");
        }
        // Invisible, he passes the watchman but not the yard's east wall behind him.
        var beyond = new Vector3(ArcheryYardScene.HalfSize + 6f, 0f, ArcheryYardScene.Watchman.Z + 1f);
        s.Hands.Brain = () => s.Hands.MoveTowards(beyond, run: true);
        s.RunSeconds(2.5f);
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.Hands.Release("Run");
        Assert.True(player.UsingSpell);
        Assert.InRange(player.Transform.Position.X, ArcheryYardScene.Watchman.X + 1f, ArcheryYardScene.HalfSize - 0.2f);

        var run = Replay(s, ThreeSpells);
        var me = run.Objects("Player").Single(o => o.TryGetProperty("spotted", out _));
        Assert.False(me.GetProperty("spotted").GetBoolean());
        Assert.True(me.GetProperty("usingSpell").GetBoolean());
        Assert.Equal((1, 0), (Pref(run, "SlowMotion"), Pref(run, "Invisible")));
    }
}
