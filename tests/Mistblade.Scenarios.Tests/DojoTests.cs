// The dojo played through the command line, headless at a fixed step: walking and running along the camera's
// heading, jumping, the air dash, crawling through the low tunnel, and a combo on a training fighter down to its
// death and dissolve, read back from the run report.
using System.Globalization;
using System.Text.Json;
using Mistblade.Content.Animation;
using Mistblade.Content.Player;
using Mistblade.Content.Scenes;

namespace Mistblade.Scenarios.Tests;

public sealed class DojoTests
{
    private const string Dt = "0.0166667";
    private const float FrameTime = 1f / 60f;

    private static GameRun Play(int frames, string script)
    {
        var run = GameProcess.Run(["--headless", "--scene", DojoScene.Name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt], script);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static JsonElement One(GameRun run, string name) => Assert.Single(run.Objects(name));

    private static (float X, float Y, float Z) Position(JsonElement o) => Vector(o, "position");

    private static (float X, float Y, float Z) Velocity(JsonElement o) => Vector(o, "velocity");

    private static (float X, float Y, float Z) Vector(JsonElement o, string field)
    {
        var a = o.GetProperty(field);
        return (a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    private static float Number(JsonElement o, string field) => o.GetProperty(field).GetSingle();

    // ---- moving ----

    /// <summary>Walks for one second after turning the camera by <paramref name="cameraYaw"/> degrees with the look axis.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void WalkingMovesTheCharacterAlongTheCamerasForwardByAboutTheRootMotionDistance(float cameraYaw)
    {
        // The look axis turns the orbit camera by its turn speed in degrees per unit per frame, here for 15 frames.
        string turn = cameraYaw > 0 ? $"5 axis TouchX {cameraYaw / CameraRigKit.TurnSpeed / 15f:0.####}\n20 axis TouchX 0\n" : "";
        var run = Play(90, turn + "30 axis Vertical 1\n");
        var camera = One(run, "Main Camera");
        Assert.Equal(cameraYaw, camera.GetProperty("yaw").GetSingle(), 1f);

        var (x, y, z) = Position(One(run, "Player"));
        float heading = MathF.Atan2(x, z) * 180f / MathF.PI;
        float distance = MathF.Sqrt(x * x + z * z);
        // The stick without "Run" gives "Forward" 0.5: the run clip at its own root speed, after a short ramp-up.
        float speed = HumanoidClips.Shared.Run.AverageVelocity.Z;
        Assert.InRange(heading, cameraYaw - 12f, cameraYaw + 12f);
        Assert.InRange(distance, speed * (1f - 0.3f), speed * 1f);
        Assert.Equal(0f, y, 2);
    }

    [Fact]
    public void RunningIsFasterThanWalking()
    {
        var walk = Position(One(Play(90, "30 axis Vertical 1\n"), "Player")).Z;
        var run = Position(One(Play(90, "30 axis Vertical 1\n30 press Run\n"), "Player")).Z;
        Assert.True(run > walk * 1.4f, $"run {run} m, walk {walk} m");
        Assert.Equal(HumanoidClips.Shared.Sprint.AverageVelocity.Z, Velocity(One(Play(90, "30 axis Vertical 1\n30 press Run\n"), "Player")).Z, 1);
    }

    [Fact]
    public void AJumpLeavesTheGroundAndReturnsToIt()
    {
        const string jump = "30 press Jump\n31 release Jump\n";
        var up = One(Play(60, jump), "Player");
        Assert.True(Position(up).Y > 2.5f, $"at {Position(up).Y} m half a second after the jump");
        Assert.False(up.GetProperty("grounded").GetBoolean());
        Assert.Equal("Airborne", up.GetProperty("state").GetString());

        var down = One(Play(150, jump), "Player");
        Assert.Equal(0f, Position(down).Y, 2);
        Assert.True(down.GetProperty("grounded").GetBoolean());
        Assert.Equal((0f, 0f, 0f), Velocity(down));
    }

    [Fact]
    public void OneAirDashAddsUpAndForwardVelocityAndASecondPressAddsNothing()
    {
        // Jump, dash once airborne (frame 48), press again (frame 60).
        const string script = "30 press Jump\n31 release Jump\n48 press Jump\n49 release Jump\n60 press Jump\n61 release Jump\n";
        var before = Velocity(One(Play(48, script), "Player"));
        var after = Velocity(One(Play(49, script), "Player"));
        Assert.Equal(0f, before.Z, 2);
        Assert.Equal(18f, after.Z, 2);              // ForwardForce along the facing (+Z)
        Assert.Equal(before.Y + 5f, after.Y, 1);    // UpForce (this frame has no physics step)

        var beforeSecond = Velocity(One(Play(60, script), "Player"));
        var afterSecond = Velocity(One(Play(62, script), "Player"));
        Assert.Equal(18f, afterSecond.Z, 2);
        Assert.True(afterSecond.Y < beforeSecond.Y, $"vertical {beforeSecond.Y} -> {afterSecond.Y}: only gravity");
    }

    [Fact]
    public void CrouchStaysOnUnderTheLowCeilingAfterTheButtonIsReleasedAndEndsOutside()
    {
        // Crouch, turn round and crawl south into the tunnel behind the start; let go of crouch halfway through.
        const string script = "20 press Crouch\n30 axis Vertical -1\n390 release Crouch\n";
        float south = DojoScene.TunnelSouthEnd.Z, north = south + DojoScene.TunnelLength;

        var inside = One(Play(450, script), "Player");
        Assert.InRange(Position(inside).Z, south, north);
        Assert.True(inside.GetProperty("crouching").GetBoolean());
        Assert.Equal(DojoScene.CapsuleHeight / 2, Number(inside, "capsuleHeight"), 3);
        Assert.Equal("Crouching", inside.GetProperty("state").GetString());

        var outside = One(Play(600, script), "Player");
        Assert.True(Position(outside).Z < south - 0.5f, $"still in the tunnel at z {Position(outside).Z}");
        Assert.False(outside.GetProperty("crouching").GetBoolean());
        Assert.Equal(DojoScene.CapsuleHeight, Number(outside, "capsuleHeight"), 3);
    }

    // ---- fighting ----

    // Walk up to training fighter A, stop, and press "Attack" three times: the combo Attack1 → Attack2 → Attack3.
    private const string Combo = "30 axis Vertical 1\n160 axis Vertical 0\n185 press Attack\n186 release Attack\n"
        + "207 press Attack\n208 release Attack\n233 press Attack\n234 release Attack\n";

    [Fact]
    public void ThreeSwingsLowerTheFightersHealthByTheHitBoxDamageEachAndHitsInTheRecoveryWindowAreIgnored()
    {
        var early = Play(240, Combo);
        var fighter = One(early, "Training Fighter A");
        Assert.Equal(2, fighter.GetProperty("hitsTaken").GetInt32());
        Assert.Equal(DojoScene.FighterAHealth - 2 * 10f, Number(fighter, "health"));
        Assert.False(fighter.GetProperty("dead").GetBoolean());
        // The floating damage texts of the hits are up.
        Assert.NotEmpty(early.Objects("PopUp Text"));

        var late = Play(300, Combo);
        fighter = One(late, "Training Fighter A");
        var player = One(late, "Player");
        Assert.Equal(3, fighter.GetProperty("hitsTaken").GetInt32());
        Assert.Equal(0f, Number(fighter, "health"));
        // The blade touched the fighter in many more frames than it took hits: the rest fell in recovery windows.
        Assert.True(player.GetProperty("bladeContacts").GetInt32() > 3 * 2, $"{player.GetProperty("bladeContacts")} contacts");
        Assert.Equal(100f, Number(player, "health"));
    }

    [Fact]
    public void TheLethalHitKillsRaisesTheDeathOnceDissolvesTheBodyAndTheTextsAreGone()
    {
        // The third swing lands at about frame 250; the dissolve starts 3 s after death and takes 2 s.
        var run = Play(640, Combo);
        var fighter = One(run, "Training Fighter A");
        Assert.True(fighter.GetProperty("dead").GetBoolean());
        Assert.Equal(1, fighter.GetProperty("deaths").GetInt32());
        Assert.Equal("Death", fighter.GetProperty("state").GetString());
        Assert.Equal(1f, Number(fighter, "dissolve"));
        // Every pop-up text is removed within 3 s of its hit.
        Assert.Empty(run.Objects("PopUp Text"));
        // The others are untouched.
        Assert.Equal(100f, Number(One(run, "Training Fighter B"), "health"));
        Assert.Equal(0f, Number(One(run, "Training Fighter B"), "dissolve"));
    }
}
