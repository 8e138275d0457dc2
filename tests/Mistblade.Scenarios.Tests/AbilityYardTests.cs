// The ability yard played as a player plays it, headless at a fixed step: hiding in a bush while a soldier's cone
// sweeps over it and being seen on stepping out in front of him; a stealth kill from behind (its cutscene, the victim
// dead once, the player free again) and none offered from the front; climbing the wall and mounting its ledge, and
// climbing down onto the ground; swimming at the surface, diving, drowning once the breath is gone, surfacing and
// walking out with the normal controls back. Each is played inside the test process by a player's hands, and the
// written-down inputs played by the game's executable end the same way in its run report.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Cutscenes;
using Mistblade.Game.Abilities;
using Mistblade.Game.AI;
using Mistblade.Game.Flow;

namespace Mistblade.Scenarios.Tests;

public sealed class AbilityYardTests
{
    // ---- the yard in the test process ----

    private static GameSession Yard()
    {
        var s = new GameSession().Load(AbilityYardScene.Name);
        s.RunUntil(() => s.Player != null && s.Get<Mission>() is { State: MissionState.Playing }, 5f, "the yard starts");
        return s;
    }

    private static Enemy Soldier(GameSession s, string name) => s.Find<Enemy>(name);

    private static StealthMechanics Stealth(GameSession s) => s.Player!.GetComponent<StealthMechanics>()!;

    private static ClimbingMechanics Climbing(GameSession s) => s.Player!.GetComponent<ClimbingMechanics>()!;

    private static SwimMechanics Swimming(GameSession s) => s.Player!.GetComponent<SwimMechanics>()!;

    /// <summary>Walks to <paramref name="target"/> (within <paramref name="within"/> m).</summary>
    private static void WalkTo(GameSession s, Vector3 target, float within = 0.3f, bool run = false, float seconds = 30f)
    {
        s.Hands.Brain = () => s.Hands.MoveTowards(target, run);
        s.RunUntil(() => PlayerHands.FlatDistance(s.Player!.Transform.Position, target) < within, seconds, $"walk to {target}");
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.Hands.Release("Run");
    }

    /// <summary>Turns on the spot until the player faces along <paramref name="direction"/> (a small push towards it, then stand).</summary>
    private static void Face(GameSession s, Vector3 direction)
    {
        var d = Vector3.Normalize(direction with { Y = 0f });
        s.Hands.Brain = () => s.Hands.MoveTowards(s.Player!.Transform.Position + d * 5f);
        s.RunUntil(() => Vector3.Dot(s.Player!.Transform.Forward, d) > 0.995f, 5f, $"face {direction}");
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.Run(10);
    }

    /// <summary>The inputs played through the executable for as many frames; the report back.</summary>
    private static GameRun Replay(GameSession s, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        // Set MISTBLADE_SCRIPT_DIR to keep the scripts (to look at the runs in a window).
        var keep = Environment.GetEnvironmentVariable("MISTBLADE_SCRIPT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllText(Path.Combine(keep, test + ".txt"), s.Script);
        var run = GameProcess.Run(["--headless", "--scene", AbilityYardScene.Name, "--frames", s.Frame.ToString(CultureInfo.InvariantCulture),
            "--dt", GameSession.Dt, "--seed", GameSession.Seed.ToString(CultureInfo.InvariantCulture)], s.Script);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static JsonElement One(GameRun run, string name) => Assert.Single(run.Objects(name));

    private static Vector3 At(JsonElement o)
    {
        var p = o.GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    // The flat angle from a soldier's facing to the player, degrees, and whether the player lies in its cone.
    private static bool InCone(Enemy soldier, Vector3 at)
    {
        var to = at - soldier.Transform.Position;
        to.Y = 0f;
        return to.Length() < soldier.viewRadius && RotationMathAngle(soldier.Transform.Forward, to) < soldier.defaultViewAngle / 2f;
    }

    private static float RotationMathAngle(Vector3 a, Vector3 b) => Engine.Core.RotationMath.Angle(a with { Y = 0f }, b);

    // ---- hiding ----

    [Fact]
    public void HiddenInABushTheConePassesOverThePlayerAndStepingOutInItDetectsHim()
    {
        using var s = Yard();
        var bush = AbilityYardScene.Bushes[1];
        var soldier = Soldier(s, "Lane Patrol");
        // Up to the bushes from the south, out of his view, and in once he walks away east past them.
        WalkTo(s, bush + new Vector3(0f, 0f, -10f));
        s.RunUntil(() => soldier.Transform.Forward.X > 0.9f && soldier.Transform.Position.X > bush.X + 1f, 40f,
            () => $"the soldier walks away east ({soldier.Transform.Position}, {soldier.Transform.Forward}, {soldier.currentStates}, detect {soldier.Detect})");
        WalkTo(s, bush, within: 0.25f, run: true);
        Assert.False(soldier.Detect);
        var stealth = Stealth(s);
        Assert.True(stealth.stealthmode);
        Assert.True(s.Player!.GetComponent<Game.Player.ThirdPersonInput>()!.crouch);

        // The lane soldier walks past, his cone over the bush, and never sees the hidden player.
        int framesInCone = 0;
        for (int i = 0; i < (int)(24f / GameSession.FrameTime); i++)
        {
            s.Step();
            if (InCone(soldier, s.Player.Transform.Position)) framesInCone++;
            Assert.False(soldier.Detect, $"seen in the bush at frame {s.Frame}");
        }
        Assert.True(framesInCone * GameSession.FrameTime > 1.5f, $"the cone was over the bush for {framesInCone} frames only");
        Assert.False(GameManager.Instance!.Detect);

        // Out of the bush towards the lane while he looks this way: seen within a sight check.
        s.RunUntil(() => InCone(soldier, s.Player.Transform.Position + new Vector3(0f, 0f, 2f)) && PlayerHands.FlatDistance(soldier.Transform.Position, s.Player.Transform.Position) < 8f,
            30f, "the soldier comes towards the bush");
        var outside = bush + new Vector3(0f, 0f, 2f);
        WalkTo(s, outside, within: 0.3f);
        Assert.False(stealth.stealthmode);
        s.RunUntil(() => soldier.Detect, Enemy.SightInterval * 2 + 0.2f, "seen out of the bush");
        Assert.True(GameManager.Instance.Detect);

        var run = Replay(s);
        var player = One(run, "Player");
        Assert.False(player.GetProperty("hidden").GetBoolean());
        var lane = One(run, "Lane Patrol");
        Assert.True(lane.GetProperty("detect").GetBoolean());
    }

    // ---- the stealth kill ----

    [Fact]
    public void AStealthKillFromBehindPlaysItsCutsceneAndKillsTheVictimOnceAndFromTheFrontNoneIsOffered()
    {
        using var s = Yard();
        var victim = Soldier(s, "Back Sentry");
        var stealth = Stealth(s);
        var button = UIManager.Instance!.StealthKillButton!;
        int deaths = 0;
        victim.OnDeath.AddListener(() => deaths++);

        // Round the yard's south and east and up behind the sentry, who looks north.
        WalkTo(s, new Vector3(AbilityYardScene.BackSentry.X, 0f, -2f), run: true);
        WalkTo(s, AbilityYardScene.BackSentry + new Vector3(0f, 0f, -2.5f));
        Face(s, Vector3.UnitZ);
        Assert.False(victim.Detect);
        s.RunUntil(() => button.SceneObject.ActiveSelf, 1f, () => $"the kill is offered behind the sentry (target {stealth.StealthTarget?.SceneObject.Name}, spotted {s.Player!.Detect}, " +
            $"bow {s.Player.GetComponent<ArcheryMechanics>()!.InArcherMode}, forward {s.Player.Transform.Forward}, sentry at {victim.Transform.Position} on layer {victim.SceneObject.Layer}; " +
            string.Join(", ", new[] { "Lane Patrol", "Back Sentry", "Front Sentry" }.Select(n => $"{n} {Soldier(s, n).Detect} {Soldier(s, n).Transform.Position}")) + ")");
        Assert.Same(victim.Transform, stealth.StealthTarget);

        s.Hands.Click("StealthKillButton");
        s.Step();
        var director = stealth.director!;
        Assert.Equal(CutscenePlayState.Playing, director.State);
        s.RunSeconds(0.5f);
        Assert.False(s.Player!.GetComponent<Game.Player.ThirdPersonInput>()!.CanControl);
        Assert.True(TimelineManagerCamera(s).SceneObject.ActiveInHierarchy);
        Assert.False(victim.isDead);
        // The button stays hidden all through the kill and as it ends (the victim lives until its last frame).
        bool shownDuringKill = false;
        s.RunUntil(() =>
        {
            shownDuringKill |= button.SceneObject.ActiveSelf;
            return director.State == CutscenePlayState.Stopped;
        }, 5f, "the kill's cutscene ends");
        for (int i = 0; i < 5; i++)
        {
            s.Step();
            shownDuringKill |= button.SceneObject.ActiveSelf;
        }
        Assert.False(shownDuringKill);
        Assert.True(victim.isDead);
        Assert.Equal(1, deaths);
        Assert.True(s.Player.GetComponent<Game.Player.ThirdPersonInput>()!.CanControl);
        Assert.Null(s.Player.Transform.Parent);
        Assert.False(button.SceneObject.ActiveSelf);
        s.RunSeconds(2f);
        Assert.Equal(1, deaths);

        // Towards the sentry who faces the yard: he sees the player coming and no kill is ever offered.
        var front = Soldier(s, "Front Sentry");
        Assert.True(front.Transform.Forward.Z < -0.9f, $"the front sentry looks along {front.Transform.Forward} from {front.Transform.Position}");
        bool offered = false;
        var inFront = front.Transform.Position + front.Transform.Forward * 10f;
        s.Hands.Brain = () =>
        {
            // Out in front of him first (he may well see the player on the way), then straight at him.
            if (PlayerHands.FlatDistance(s.Player!.Transform.Position, inFront) < 0.5f) inFront = front.Transform.Position;
            s.Hands.MoveTowards(inFront);
        };
        s.RunUntil(() =>
        {
            offered |= button.SceneObject.ActiveSelf;
            return front.Detect && PlayerHands.FlatDistance(s.Player.Transform.Position, front.Transform.Position) < 2f;
        }, 20f, () => $"up to the front sentry ({front.Transform.Position}, {front.currentStates}, detect {front.Detect}, dead {front.isDead}, blind {Enemy.Blind}, checks {front.SightChecks})");
        s.Hands.Brain = null;
        s.Hands.Stand();
        Assert.False(offered);
        Assert.True(front.Detect);

        var run = Replay(s);
        var sentry = One(run, "Back Sentry");
        Assert.True(sentry.TryGetProperty("dead", out var dead) && dead.GetBoolean(), sentry.ToString());
        Assert.True(One(run, "Front Sentry").GetProperty("detect").GetBoolean());
    }

    // ---- climbing ----

    [Fact]
    public void ClimbingUpTheWallAndOverItsLedgeEndsStandingOnTopAndClimbingDownEndsOnTheGround()
    {
        using var s = Yard();
        var climbing = Climbing(s);
        var button = UIManager.Instance!.ClimbButton!;
        var face = AbilityYardScene.ClimbFace;
        float top = face.Y + AbilityYardScene.ClimbHeight;

        // Up to the foot of the wall, facing it: the climb is offered; the press snaps the player onto it.
        WalkTo(s, face + new Vector3(0f, 0f, -0.7f), within: 0.15f, run: true);
        Face(s, Vector3.UnitZ);
        s.RunUntil(() => button.SceneObject.ActiveSelf, 1f, "the climb is offered at the wall");
        s.Hands.Click("ClimbButton");
        s.RunUntil(() => climbing.isClimbing, 1f, "the climb starts");
        Assert.False(button.SceneObject.ActiveSelf);
        s.RunUntil(() => climbing.inPosition, 1.5f, "on the wall");

        // Up, over the ledge and onto the top.
        s.Hands.Axis("Vertical", 1f);
        s.RunUntil(() => climbing.mountUp, 12f, () => $"up to the ledge (feet at {s.Player!.Transform.Position.Y:0.00})");
        s.RunUntil(() => !climbing.isClimbing, 4f, "over the top");
        s.Hands.Axis("Vertical", 0f);
        s.RunSeconds(1.5f);
        var onTop = s.Player!.Transform.Position;
        Assert.InRange(onTop.Y, top - 0.15f, top + 0.15f);
        Assert.InRange(onTop.Z, face.Z + 0.2f, face.Z + AbilityYardScene.ClimbDepth);
        Assert.True(s.Player.GetComponent<Game.Player.ThirdPersonMovementController>()!.m_IsGrounded);
        Assert.False(climbing.isClimbing);

        // Down again: off the back... the same way a player does, by climbing down from the bottom of the face: he
        // jumps down, turns round and climbs onto the wall, then pulls down until he stands on the ground.
        WalkTo(s, face + new Vector3(0f, top, -1.5f), within: 0.3f);
        s.RunUntil(() => s.Player.GetComponent<Game.Player.ThirdPersonMovementController>()!.m_IsGrounded && s.Player.Transform.Position.Y < 0.2f, 4f, "down on the ground");
        WalkTo(s, face + new Vector3(0f, 0f, -0.7f), within: 0.15f);
        Face(s, Vector3.UnitZ);
        s.RunUntil(() => button.SceneObject.ActiveSelf, 1f, "the climb is offered again");
        s.Hands.Click("ClimbButton");
        s.RunUntil(() => climbing.isClimbing, 1f, "the climb starts again");
        s.RunUntil(() => climbing.inPosition, 1.5f, "on the wall again");
        Assert.True(s.Player.Transform.Position.Y > 1f, $"on the wall at {s.Player.Transform.Position}");
        s.Hands.Axis("Vertical", -1f);
        s.RunUntil(() => !climbing.isClimbing, 4f, "stepped down");
        s.Hands.Axis("Vertical", 0f);
        s.RunSeconds(1f);
        Assert.InRange(s.Player.Transform.Position.Y, -0.05f, 0.1f);
        Assert.False(climbing.isClimbing);

        var run = Replay(s);
        var player = One(run, "Player");
        Assert.False(player.GetProperty("climbing").GetBoolean());
        Assert.InRange(At(player).Y, -0.05f, 0.1f);
    }

    // ---- swimming ----

    [Fact]
    public void UnderWaterTheBreathEmptiesAndDrowningDamagesAndLeavingTheWaterGivesBackTheNormalControls()
    {
        using var s = Yard();
        var swim = Swimming(s);
        var ui = UIManager.Instance!;
        var breath = ui.UnderWaterBar!;
        var swimSet = ui.AllControls.Single(c => c.Type == ControlsType.SwimControls);
        var pool = AbilityYardScene.PoolCenter;
        var rim = new Vector3(pool.X + AbilityYardScene.PoolSize.X / 2f + 1f, 0f, pool.Z);
        var deepEnd = new Vector3(pool.X - AbilityYardScene.PoolSize.X / 2f + AbilityYardScene.RampStart / 2f, 0f, pool.Z);

        // Down the ramp into the deep end: swimming at the surface, the swimming controls on.
        WalkTo(s, rim, run: true);
        s.Hands.Brain = () => s.Hands.MoveTowards(deepEnd);
        s.RunUntil(() => swim.swimMode, 10f, "into the water");
        Assert.False(swim.underWater);
        Assert.All(swimSet.OnButtons, b => Assert.True(b.ActiveSelf));
        Assert.All(swimSet.OffButtons, b => Assert.False(b.ActiveSelf));
        s.RunUntil(() => PlayerHands.FlatDistance(s.Player!.Transform.Position, deepEnd) < 0.5f, 10f, "out to the deep end");
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.RunSeconds(1f);
        Assert.True(swim.swimMode);
        Assert.False(swim.underWater);
        Assert.Equal(SwimMechanics.BreathMax, breath.Value);

        // Dive: under water the breath bar shows and empties at its rate.
        s.Hands.Axis("Swim", -1f);
        s.RunUntil(() => swim.underWater, 3f, () => $"under water (feet at {s.Player!.Transform.Position.Y:0.00})");
        s.RunSeconds(0.6f);
        s.Hands.Axis("Swim", 0f);
        Assert.True(breath.SceneObject.ActiveSelf);
        float before = breath.Value;
        s.RunSeconds(2f);
        Assert.InRange(before - breath.Value, 2f * swim.BreathDrainRate * 0.9f, 2f * swim.BreathDrainRate * 1.1f);

        // Once it is empty he drowns through the damage pipeline: 10 at once, 10 more after the 3 s recovery.
        s.RunUntil(() => breath.Value <= 0f, SwimMechanics.BreathMax / swim.BreathDrainRate, "the breath runs out");
        float full = s.Player!.health;
        s.RunSeconds(0.2f);
        Assert.Equal(full - SwimMechanics.DrownDamage, s.Player.health);
        s.RunSeconds(SwimMechanics.DrownRecoverTime);
        Assert.Equal(full - 2f * SwimMechanics.DrownDamage, s.Player.health);
        Assert.True(swim.underWater);

        // Up to the surface: the breath and his health fill again.
        s.Hands.Axis("Swim", 1f);
        s.RunUntil(() => !swim.underWater, 4f, () => $"surfaced (feet at {s.Player.Transform.Position.Y:0.00})");
        s.Hands.Axis("Swim", 0f);
        // Afloat at the surface he stays there, swimming, the breath full.
        for (int i = 0; i < (int)(2f / GameSession.FrameTime); i++)
        {
            s.Step();
            Assert.True(swim.swimMode && !swim.underWater, $"afloat at frame {s.Frame}: swimming {swim.swimMode}, under water {swim.underWater}, feet at {s.Player.Transform.Position.Y:0.00}");
        }
        Assert.Equal(SwimMechanics.BreathMax, breath.Value);
        Assert.Equal(s.Player.maxhealth, s.Player.health);
        Assert.False(breath.SceneObject.ActiveSelf);

        // Back up the ramp and out: swimming ends and the normal controls come back.
        s.Hands.Brain = () => s.Hands.MoveTowards(rim);
        s.RunUntil(() => !swim.swimMode, 15f, "out of the water");
        s.RunUntil(() => PlayerHands.FlatDistance(s.Player.Transform.Position, rim) < 0.5f, 10f, "up on the rim");
        s.Hands.Brain = null;
        s.Hands.Stand();
        s.RunSeconds(1f);
        Assert.All(swimSet.OnButtons, b => Assert.False(b.ActiveSelf));
        Assert.All(swimSet.OffButtons, b => Assert.True(b.ActiveSelf));
        Assert.True(s.Player.GetComponent<Game.Player.Player>()!.Enabled);
        Assert.True(s.Player.GetComponent<Engine.Physics.PhysicsBody>()!.UseGravity);
        Assert.InRange(s.Player.Transform.Position.Y, -0.05f, 0.1f);

        var run = Replay(s);
        var player = One(run, "Player");
        Assert.False(player.GetProperty("swimming").GetBoolean());
        Assert.Equal(s.Player.maxhealth, player.GetProperty("health").GetSingle());
        Assert.InRange(At(player).Y, -0.05f, 0.1f);
    }

    private static Camera TimelineManagerCamera(GameSession s) => Game.Cutscenes.TimelineManager.Instance!.CutsceneCamera!;
}
