// The cutscene flow played through the command line in the cutscene yard, headless at a fixed step: the gate's
// trigger volume starts a cutscene that takes control, switches cameras, shows the cutscene-only objects and the
// skip button and hides the interface; a skip (or the end) gives everything back once; the bell's delayed controller
// starts in game time, without the player bound; the raft carries the player over the pond and lets him go; the
// shrine plays the player's victory cutscene on his own cutscene player, without a skip button.
using System.Globalization;
using System.Text.Json;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Scenes;

namespace Mistblade.Scenarios.Tests;

// Its screenshots are read back pixel by pixel: apart from other tests' windows.
[Collection(ScreenReadCollection.Name)]
public sealed class CutsceneFlowTests
{
    /// <summary>
    /// The step as the command line takes it, and below it the same step as a number for working
    /// out times. At 60 frames a second, frame 150 is 2.5 seconds into the run.
    /// </summary>
    private const string Dt = "0.0166667";
    private const float FrameTime = 1f / 60f;

    // Walking from the start, the player reaches each lane's volume a little after one second.
    private const string ToGate = "10 axis Vertical 1\n", ToBell = "10 axis Horizontal -1\n", ToShrine = "10 axis Vertical -1\n";
    /// <summary>
    /// The stick is held from frame 10 to 88, about 1.3 seconds, and then released so that the
    /// player stops on the raft. The other three walks never let go of the stick.
    /// </summary>
    private const string OntoRaft = "10 axis Horizontal 1\n88 axis Horizontal 0\n";

    /// <summary>
    /// Each call is a new process that starts from frame 0 and reports only its final state. To
    /// look at two moments, a test plays the same script twice with different frame counts and
    /// relies on the fixed step to put the events at the same frames.
    /// </summary>
    private static GameRun Play(int frames, string script)
    {
        var run = GameProcess.Run(["--headless", "--scene", CutsceneYardScene.Name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt], script);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    /// <summary>
    /// Found by tag, and exactly one object may carry it.
    /// </summary>
    private static JsonElement Player(GameRun run) => Assert.Single(run.R.GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Player");

    private static JsonElement Manager(GameRun run) => Assert.Single(run.Objects("GameManager"));

    /// <summary>
    /// An object counts as shown when the report lists it, so a hidden object and one that was
    /// never made look the same here.
    /// </summary>
    private static bool Shown(GameRun run, string name) => run.Objects(name).Any();

    /// <summary>
    /// Gives null when the field holds a JSON null but throws when the field is missing, so
    /// Assert.Null on the result still requires the report to have the field.
    /// </summary>
    private static string? Text(JsonElement o, string field) => o.GetProperty(field).GetString();

    /// <summary>
    /// The state while a cutscene runs. Each thing switched off is checked together with what
    /// replaces it, since two live cameras, or none, would otherwise pass. Only the skip button
    /// differs between cutscenes.
    /// </summary>
    private static void AssertCutscene(GameRun run, bool skippable)
    {
        var player = Player(run);
        Assert.False(player.GetProperty("canControl").GetBoolean());
        Assert.True(player.GetProperty("kinematic").GetBoolean());
        Assert.Null(Text(player, "controllerAsset"));
        var manager = Manager(run);
        Assert.Equal("Cutscene Camera", Text(manager, "liveCamera"));
        Assert.Equal(0f, manager.GetProperty("hudAlpha").GetSingle());
        Assert.True(Shown(run, "Cutscene Camera"));
        Assert.False(Shown(run, CutsceneYardScene.GameplayCameraName));
        Assert.True(Shown(run, CutsceneKit.LetterboxName));
        Assert.True(Shown(run, CutsceneYardScene.CutsceneOnlyName));
        Assert.False(Shown(run, CutsceneYardScene.GameplayOnlyName));
        Assert.Equal(skippable, Shown(run, CutsceneKit.SkipName));
    }

    /// <summary>
    /// The reverse of AssertCutscene, with what a cutscene could leave behind: a parent still
    /// carrying the player, or a fade that is invisible yet still blocks.
    /// </summary>
    private static void AssertGameplay(GameRun run)
    {
        var player = Player(run);
        Assert.True(player.GetProperty("canControl").GetBoolean());
        Assert.False(player.GetProperty("kinematic").GetBoolean());
        Assert.Equal("Ninja", Text(player, "controllerAsset"));
        Assert.Null(Text(player, "parent"));
        var manager = Manager(run);
        Assert.Equal(CutsceneYardScene.GameplayCameraName, Text(manager, "liveCamera"));
        Assert.Equal(1f, manager.GetProperty("hudAlpha").GetSingle());
        Assert.True(Shown(run, CutsceneYardScene.GameplayCameraName));
        Assert.False(Shown(run, "Cutscene Camera"));
        Assert.False(Shown(run, CutsceneKit.LetterboxName));
        Assert.False(Shown(run, CutsceneYardScene.CutsceneOnlyName));
        Assert.True(Shown(run, CutsceneYardScene.GameplayOnlyName));
        Assert.False(Shown(run, CutsceneKit.SkipName));
        Assert.Equal(0f, manager.GetProperty("fadeAlpha").GetSingle());
        Assert.False(manager.GetProperty("fadeBlocks").GetBoolean());
    }

    /// <summary>
    /// Counts how often cutscenes started and ended. The final state alone cannot show a second
    /// end, because ending twice leaves the same cameras and controls as ending once.
    /// </summary>
    private static (int Starts, int Ends) Switches(GameRun run)
    {
        var m = Manager(run);
        return (m.GetProperty("cutsceneStarts").GetInt32(), m.GetProperty("cutsceneEnds").GetInt32());
    }

    /// <summary>
    /// The volume is reached a little after one second, so at frame 150 the cutscene is well under
    /// way and has not ended: one start, no end.
    /// </summary>
    [Fact]
    public void TheGateVolumeStartsACutsceneThatTakesControlAndShowsItsCameraObjectsAndSkipButton()
    {
        var run = Play(150, ToGate);
        AssertCutscene(run, skippable: true);
        var manager = Manager(run);
        Assert.Equal(CutsceneLibrary.YardGate.Name, Text(manager, "cutscene"));
        Assert.True(manager.GetProperty("playerTrackBound").GetBoolean());
        Assert.Equal((1, 0), Switches(run));
        Assert.True(Shown(run, "Caption"));
    }

    /// <summary>
    /// All three rows must finish in the same state with one start and one end. At frame 480, 8
    /// seconds in, an ending still pending from the skipped cutscene would show as a second end.
    /// </summary>
    [Theory]
    [InlineData("150 click Skip\n", 160)]  // right after the skip
    [InlineData("150 click Skip\n", 480)]  // long after: nothing switches again
    [InlineData("", 480)]                 // no skip: the cutscene ends by itself
    public void SkippingOrTheEndGivesControlCamerasAndInterfaceBackOnce(string skip, int frames)
    {
        var run = Play(frames, ToGate + skip);
        AssertGameplay(run);
        Assert.Equal((1, 1), Switches(run));
        Assert.Null(Text(Manager(run), "cutscene"));
    }

    /// <summary>
    /// The script sends no new axis value after the skip, so the movement has to come from the
    /// stick held since frame 10. The second run ends 50 frames after the skip, about 0.8 seconds,
    /// and must be more than one unit further along z.
    /// </summary>
    [Fact]
    public void AfterASkipThePlayerWalksOnWithTheStickHeldThroughTheCutscene()
    {
        var before = Player(Play(150, ToGate)).GetProperty("position")[2].GetSingle();
        var after = Player(Play(200, ToGate + "150 click Skip\n")).GetProperty("position")[2].GetSingle();
        Assert.True(after > before + 1f, $"z {before} -> {after}");
    }

    [Fact]
    public void TheBellsDelayedControllerStartsItsCutsceneAfterTheDelayInGameTimeWithoutThePlayerBound()
    {
        var waiting = Play(150, ToBell);
        double entered = Assert.Single(waiting.Objects(CutsceneYardScene.BellName)).GetProperty("enteredAt").GetDouble();
        // Entered, and the delay not yet over when the run ends.
        Assert.InRange(entered, 150 * FrameTime - CutsceneYardScene.BellDelay, 150 * FrameTime);
        Assert.Equal((0, 0), Switches(waiting));
        Assert.True(Player(waiting).GetProperty("canControl").GetBoolean());

        // The entry time from the first run is used to judge this one, which holds because script
        // and step are the same and only the length differs.
        var ringing = Play(240, ToBell);
        var manager = Manager(ringing);
        Assert.Equal(CutsceneLibrary.YardBell.Name, Text(manager, "cutscene"));
        // The delay can only be seen to end on a frame, so the start may be off by up to one and a
        // half frames, 0.025 seconds.
        Assert.Equal(entered + CutsceneYardScene.BellDelay, manager.GetProperty("lastCutsceneStart").GetDouble(), FrameTime * 1.5);
        // The cutscene has no track for the player, yet the check after this one shows that it
        // still takes his control away.
        Assert.False(manager.GetProperty("playerTrackBound").GetBoolean());
        AssertCutscene(ringing, skippable: true);
    }

    /// <summary>
    /// Three runs of one journey: standing aboard, crossing, and landed. Boarding alone already
    /// makes the raft his parent but leaves him in control; the cutscene starts only with the
    /// action button at frame 110.
    /// </summary>
    [Fact]
    public void TheRaftCarriesThePlayerOverThePondAndLetsHimGoOnTheFarSide()
    {
        var aboard = Play(105, OntoRaft);
        Assert.Equal(CutsceneYardScene.RaftName, Text(Player(aboard), "parent"));
        Assert.True(Shown(aboard, "ActionButton"));
        Assert.True(Player(aboard).GetProperty("canControl").GetBoolean());

        const string ride = OntoRaft + "110 click ActionButton\n";
        var crossing = Play(250, ride);
        AssertCutscene(crossing, skippable: true);
        // He has to stay the raft's child during the cutscene, since his own controller is off and
        // the raft is what moves him.
        Assert.Equal(CutsceneYardScene.RaftName, Text(Player(crossing), "parent"));
        Assert.False(Shown(crossing, "ActionButton"));

        var across = Play(520, ride);
        AssertGameplay(across);
        float raftX = Assert.Single(across.Objects(CutsceneYardScene.RaftName)).GetProperty("position")[0].GetSingle();
        // The volume's x serves as the raft's starting point, so the raft must have travelled the
        // full crossing distance, to two decimals. The player is then looked for within 1.2 units
        // of it, while AssertGameplay has already shown that he is no longer its child.
        Assert.Equal(CutsceneYardScene.RaftVolume.X + CutsceneLibrary.CrossingDistance, raftX, 2);
        Assert.InRange(Player(across).GetProperty("position")[0].GetSingle(), raftX - 1.2f, raftX + 1.2f);
        Assert.Equal((1, 1), Switches(across));
    }

    /// <summary>
    /// With no button to skip it, this cutscene must end by itself before frame 330, 5.5 seconds
    /// in. His parent is the director while it plays and must be gone afterwards.
    /// </summary>
    [Fact]
    public void TheShrinePlaysTheVictoryOnThePlayersOwnCutscenePlayerWithoutASkipButton()
    {
        var victory = Play(150, ToShrine);
        AssertCutscene(victory, skippable: false);
        Assert.Equal("Player Director", Text(Player(victory), "parent"));

        var after = Play(330, ToShrine);
        AssertGameplay(after);
        Assert.Equal((1, 1), Switches(after));
    }

    [Fact]
    public void TheLetterboxFramesTheCutsceneAndGoesWithTheSkip()
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "needs a display (run under xvfb-run)");
        // Both calls pass the same name, so the test relies on PathFor giving a new path each
        // time; with equal paths the second picture would replace the first.
        string during = TestFolders.PathFor("cutscene", ".png");
        string after = TestFolders.PathFor("cutscene", ".png");
        var args = new[] { "--scene", CutsceneYardScene.Name, "--dt", Dt, "--window", "640x360" };
        // A run takes one picture, hence two runs: frame 140 is inside the cutscene, and frame 165
        // comes 15 frames after the skip at 150.
        Assert.Equal(0, GameProcess.Run([.. args, "--frames", "150", "--screenshot", during, "--screenshot-at", "140"], ToGate).ExitCode);
        Assert.Equal(0, GameProcess.Run([.. args, "--frames", "170", "--screenshot", after, "--screenshot-at", "165"], ToGate + "150 click Skip\n").ExitCode);
        // The same pixel near the top edge is read in both pictures, where the upper bar covers
        // the sky. Black allows each channel up to 19 and the sky needs blue above 100, so small
        // differences in drawing do not matter.
        var bar = Png.Read(during).Pixel(450, 6);
        var sky = Png.Read(after).Pixel(450, 6);
        Assert.True(bar.R < 20 && bar.G < 20 && bar.B < 20, $"the letterbox should be black, got {bar}");
        Assert.True(sky.B > 100, $"the sky should show after the skip, got {sky}");
        File.Delete(during);
        File.Delete(after);
    }
}
