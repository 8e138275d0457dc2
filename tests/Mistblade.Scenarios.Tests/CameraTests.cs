// The camera yard played through the command line, headless at a fixed step: the camera stays out of the walls
// on every run out of the start (the wall behind, the corridor, the crawl tunnel, the pillars, the corner), the
// lock-on takes the nearest fighter and hands the lock on at its death, and the look axes turn the rig within its
// tilt limits — read back from the rig's run-report fields. With a display, the lock-on fight and a camera pulled
// in by a wall are drawn too.
using System.Globalization;
using System.Text.Json;
using Mistblade.Content.Player;
using Mistblade.Content.Scenes;

namespace Mistblade.Scenarios.Tests;

// Its screenshots are read back pixel by pixel: apart from other tests' windows.
[Collection(ScreenReadCollection.Name)]
public sealed class CameraTests
{
    private const string Dt = "0.0166667";

    private static GameRun Play(int frames, string script, params string[] extra)
    {
        var args = new List<string> { "--scene", CameraYardScene.Name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt };
        if (!extra.Contains("--window")) args.Add("--headless");
        args.AddRange(extra);
        var run = GameProcess.Run(args, script);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static JsonElement Rig(GameRun run) => Assert.Single(run.Objects(CameraRigKit.RootName));

    private static JsonElement One(GameRun run, string name) => Assert.Single(run.Objects(name));

    // ---- walls ----

    /// <summary>Runs out of the start, one a row: each ends with a wall, a roof or a pillar where the camera would be.</summary>
    public static TheoryData<string, string, int> WallRuns() => new()
    {
        // Straight back (towards the camera) at a run, into the south wall.
        { "wall behind", "30 axis Vertical -1\n30 press Run\n", 450 },
        // East into the corridor: the camera, south of the player, is on the far side of the corridor's wall.
        { "corridor wall to the side", "30 axis Horizontal 1\n30 press Run\n", 150 },
        // West, crouching, into the crawl tunnel: roof over the pivot, tunnel wall behind the camera.
        { "crawl tunnel", "20 press Crouch\n30 axis Horizontal -1\n", 450 },
        // The camera turned to look north-east, then straight back into the south-west corner.
        { "corner", "5 axis TouchX 2\n20 axis TouchX 0\n30 axis Vertical -1\n30 press Run\n", 450 },
    };

    [Theory]
    [MemberData(nameof(WallRuns))]
    public void TheCameraEndsClearOfTheWallsWithThePlayerInView(string where, string script, int frames)
    {
        var rig = Rig(Play(frames, script));
        Assert.True(rig.GetProperty("protecting").GetBoolean(), $"{where}: nothing pulled the camera in");
        Assert.True(rig.GetProperty("cameraClear").GetBoolean(), $"{where}: the camera is inside a wall");
        Assert.True(rig.GetProperty("playerInView").GetBoolean(), $"{where}: a wall hides the player");
    }

    [Fact]
    public void APillarBetweenThePlayerAndTheCameraIsSeenThroughAndDoesNotPullTheCameraIn()
    {
        // North-west past the first pillar, which ends up between the player and the camera. A thin pillar used to
        // pull the camera in to a few centimetres behind the player's head; the camera now keeps its distance and
        // sees through the pillar to him.
        var rig = Rig(Play(150, "30 axis Horizontal -0.6\n30 axis Vertical 0.8\n"));
        Assert.False(rig.GetProperty("protecting").GetBoolean());
        Assert.Equal(CameraRigKit.CameraDistance, rig.GetProperty("cameraDistance").GetSingle(), 2);
        Assert.True(rig.GetProperty("cameraClear").GetBoolean());
        Assert.True(rig.GetProperty("seeThrough").GetBoolean());
        Assert.True(rig.GetProperty("playerInView").GetBoolean());
    }

    [Fact]
    public void InTheOpenTheCameraKeepsItsFullDistance()
    {
        var rig = Rig(Play(120, ""));
        Assert.False(rig.GetProperty("protecting").GetBoolean());
        Assert.Equal(CameraRigKit.CameraDistance, rig.GetProperty("cameraDistance").GetSingle(), 3);
        Assert.True(rig.GetProperty("cameraClear").GetBoolean());
    }

    // ---- lock-on ----

    // Lock on at frame 40, walk up to the near fighter and swing the combo at it: two of its blows land, the second lethal.
    private const string LockAndKill = "40 click Lock On\n50 axis Vertical 1\n230 axis Vertical 0\n"
        + "250 press Attack\n251 release Attack\n272 press Attack\n273 release Attack\n298 press Attack\n299 release Attack\n";

    [Fact]
    public void TheLockOnTakesTheNearestFighterAndHandsTheLockToTheOtherOneAtItsDeath()
    {
        var early = Play(100, LockAndKill);
        var rig = Rig(early);
        Assert.Equal([CameraYardScene.NearFighterName, CameraYardScene.FarFighterName],
            rig.GetProperty("visibleTargets").EnumerateArray().Select(t => t.GetString()));
        Assert.True(rig.GetProperty("lockedOn").GetBoolean());
        Assert.Equal(CameraYardScene.NearFighterName, rig.GetProperty("lockTarget").GetString());
        Assert.True(One(early, "Lock-On Marker").GetProperty("position")[1].GetSingle() > 1.8f, "the marker floats over the fighter's head");

        var late = Play(420, LockAndKill);
        Assert.True(One(late, CameraYardScene.NearFighterName).GetProperty("dead").GetBoolean());
        rig = Rig(late);
        Assert.True(rig.GetProperty("lockedOn").GetBoolean());
        Assert.Equal(CameraYardScene.FarFighterName, rig.GetProperty("lockTarget").GetString());
        Assert.Equal([CameraYardScene.FarFighterName], rig.GetProperty("visibleTargets").EnumerateArray().Select(t => t.GetString()));
    }

    [Fact]
    public void TheUnlockButtonEndsTheLock()
    {
        var rig = Rig(Play(120, "40 click Lock On\n80 click Unlock\n"));
        Assert.False(rig.GetProperty("lockedOn").GetBoolean());
        Assert.Equal("", rig.GetProperty("lockTarget").GetString());
    }

    // ---- looking around ----

    [Theory]
    [InlineData(40f, -35f)] // the stick held up: the tilt stops at the authored limit looking up
    [InlineData(-40f, 60f)] // held down: the limit looking down
    public void TheLookAxesTurnTheRigAndTheTiltStopsAtItsLimits(float lookUp, float tilt)
    {
        var rig = Rig(Play(90, $"30 axis TouchX 2\n30 axis TouchY {lookUp.ToString(CultureInfo.InvariantCulture)}\n60 axis TouchX 0\n"));
        Assert.Equal(30 * 2f * CameraRigKit.TurnSpeed, rig.GetProperty("lookAngle").GetSingle(), 1);
        Assert.Equal(tilt, rig.GetProperty("tiltAngle").GetSingle(), 2);
        Assert.True(rig.GetProperty("cameraClear").GetBoolean());
    }

    // ---- pictures ----

    [Theory]
    [InlineData("lock-on fight", LockAndKill, 285)]
    [InlineData("camera pulled in by a wall", "30 axis Horizontal 1\n30 press Run\n90 release Run\n90 axis Horizontal 0.5\n", 150)]
    public void TheYardDrawsTheScene(string what, string script, int frame)
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "needs a display (run under xvfb-run)");
        string png = TestFolders.PathFor("camera-yard", ".png");
        var run = Play(frame + 2, script, "--window", "960x540", "--mute", "--screenshot", png, "--screenshot-at", frame.ToString(CultureInfo.InvariantCulture));
        var image = Png.Read(png);
        Assert.Equal(960, image.Width);
        Assert.True(image.DistinctColors() > 40, $"{what}: only {image.DistinctColors()} colours");
        Assert.True(Rig(run).GetProperty("cameraClear").GetBoolean());
        File.Delete(png);
    }
}
