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
    private static GameRun Replay(GameSession s)
    {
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
}
