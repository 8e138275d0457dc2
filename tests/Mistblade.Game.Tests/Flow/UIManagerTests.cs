/*
 * Drives the interface manager through a running headless world and reads back what a player would
 * notice: panels, texts, coins, sounds, speed of time and pop-ups. Most tests get a prepared
 * fixture from Level(), call a method on f.Ui and check the result. Effects that come at once are
 * read straight after the call, while delayed or animated ones need the world moved on with Run or
 * RunSeconds first. One test leaves the fixture out and uses a bare world, to see how the manager
 * copes when nothing is assigned to it.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Services;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Tests.Flow;

public sealed class UIManagerTests
{
    // The gameplay fixture with the three mission panels, their texts and the win and failure sounds.
    private static ProgressFixture Level()
    {
        var f = new ProgressFixture(characters: false);
        var root = f.Ui.MainCanvas!.Transform;
        // The panels and clips are assigned before the single frame at the end, so whatever the
        // managers do on that frame already finds them in place.
        f.Ui.MissionInfoPanel = Panel(root, "Info");
        f.Ui.MissionInfoTxt = InterfaceBuilder.CreateLabel(f.Ui.MissionInfoPanel.Transform, "Info Text", "");
        f.Ui.MissionCompletePanel = Panel(root, "Complete");
        f.Ui.MissionFailedPanel = Panel(root, "Failed");
        // f.Played records clip names, so the sound assertions depend on exactly these two
        // strings.
        f.Sounds.Win = FightFixture.Clip("Win");
        f.Sounds.Fail = FightFixture.Clip("Fail");
        f.Run(1);
        return f;
    }

    private static SceneObject Panel(Transform root, string name)
    {
        var panel = InterfaceBuilder.CreateBox(root, name).SceneObject;
        // Starts hidden, so a panel found active later must have been shown by the call under
        // test.
        panel.SetActive(false);
        return panel;
    }

    [Fact]
    public void CompletionPaysShowsThePanelSlowsTheLevelAndTheDoubleRewardPaysTheSameAgain()
    {
        using var f = Level();
        // No frame runs between this call and the assertions, so the whole plain completion has to
        // take effect inside the call.
        f.Ui.MissionComplete(100);
        Assert.Equal(100, f.Coins);
        Assert.Equal("100", f.Ui.Coinstxt!.Text);
        Assert.Equal("100", f.Ui.RewardCoinstxt!.Text);
        Assert.True(f.Ui.MissionCompletePanel!.ActiveSelf);
        Assert.Equal(100, f.Game.DoubleReward);
        Assert.Equal(UIManager.CompletedTimeScale, f.World.Time.TimeScale);
        // Compares the entire list, so the coin sound must come before the win sound and nothing
        // else may have played since the fixture was built.
        Assert.Equal(["Coins", "Win"], f.Played);

        f.Game.DoubleRewardMethode();
        Assert.Equal(200, f.Coins);
        // The reward text shows the doubled sum, 100 + 100 = 200, and not the second payment of
        // 100.
        Assert.Equal("200", f.Ui.RewardCoinstxt.Text);
    }

    [Fact]
    public void TheDelayedCompletionShowsNothingForFourSecondsThenPaysUnlocksAndKeepsTheRewardForDoubling()
    {
        using var f = Level();
        // The level played equals the highest one unlocked, which is the case that opens a new
        // level: 2 becomes 3.
        f.Prefs.SetInt("Level", 2);
        f.Prefs.SetInt("UnlockLevel", 2);
        f.Ui.MissionCompleteWithDelay(100);
        // Stops 0.1 s short of the four-second delay. The next run of 0.2 s ends 0.1 s past it,
        // which leaves about five frames of 0.02 s on either side for rounding.
        f.RunSeconds(3.9f);
        Assert.False(f.Ui.MissionCompletePanel!.ActiveSelf);
        Assert.Equal(0, f.Coins);
        Assert.Equal(1f, f.World.Time.TimeScale);

        f.RunSeconds(0.2f);
        Assert.True(f.Ui.MissionCompletePanel.ActiveSelf);
        Assert.Equal(100, f.Coins);
        Assert.Equal("100", f.Ui.RewardCoinstxt!.Text);
        Assert.Equal(3, f.Prefs.GetInt("UnlockLevel"));
        Assert.Equal(UIManager.CompletedTimeScale, f.World.Time.TimeScale);
        Assert.Contains("Win", f.Played);
        // The panel's double-reward button doubles this reward, as after the plain completion.
        Assert.Equal(100, f.Game.DoubleReward);
    }

    [Fact]
    public void TheDelayedCompletionOfAnEarlierLevelUnlocksNothing()
    {
        using var f = Level();
        // Level 1 lies below the unlocked 3. Storing the level plus one regardless would drop the
        // value to 2, and a plain increment would raise it to 4, so an unchanged 3 rules out both.
        f.Prefs.SetInt("Level", 1);
        f.Prefs.SetInt("UnlockLevel", 3);
        f.Ui.MissionCompleteWithDelay(50);
        f.RunSeconds(4.1f);
        Assert.Equal(3, f.Prefs.GetInt("UnlockLevel"));
        Assert.Equal(50, f.Coins);
    }

    [Fact]
    public void FailureShowsThePanelHalvesTheSpeedAndPlaysTheFailSound()
    {
        using var f = Level();
        f.Ui.MissionFailed();
        Assert.True(f.Ui.MissionFailedPanel!.ActiveSelf);
        Assert.False(f.Ui.MissionCompletePanel!.ActiveSelf);
        Assert.Equal(UIManager.FailedTimeScale, f.World.Time.TimeScale);
        // The exact list also shows that failing plays no coin sound.
        Assert.Equal(["Fail"], f.Played);
    }

    [Fact]
    public void MissionInfoShowsThePanelWithTheText()
    {
        using var f = Level();
        f.Ui.Missioninfo("Find the scroll");
        Assert.True(f.Ui.MissionInfoPanel!.ActiveSelf);
        Assert.Equal("Find the scroll", f.Ui.MissionInfoTxt!.Text);
    }

    [Fact]
    public void WithoutPanelsOrAGameManagerTheOperationsWarnAndCarryOn()
    {
        var world = new World(2);
        var scene = world.CreateRunningScene("Bare");
        var ui = scene.CreateObject("Interface").AddComponent<UIManager>();
        // Gives the new component a frame in the world before its methods are called.
        world.RunFrame(0.02f);
        ui.Missioninfo("x");
        ui.MissionComplete(10);
        ui.MissionFailed();
        ui.POP_Text("hi", Vector3.Zero, Vector4.One, null);
        // An exception leaving the calls above would end the test by itself; this covers those the
        // world caught and logged.
        Assert.Empty(world.Log.Exceptions);
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("no MissionCompletePanel"));
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("no pop-up template"));
        // MissionFailed ran after MissionComplete, so its time scale is the one left standing, and
        // a missing panel does not keep time from slowing.
        Assert.Equal(UIManager.FailedTimeScale, world.Time.TimeScale);
        world.Shutdown();
    }

    // ---- control sets ----

    private static (Controls Set, SceneObject On, SceneObject Off) Set(Scene scene, ControlsType type, string name)
    {
        // Builds a set in its switched-off state: the On object is hidden and the Off object is
        // left active, so switching on has to change both.
        var on = scene.CreateObject(name + " On");
        var off = scene.CreateObject(name + " Off");
        on.SetActive(false);
        return (new Controls { Type = type, OnButtons = [on], OffButtons = [off] }, on, off);
    }

    [Fact]
    public void ControlsSetSwitchesOnlyTheFirstSetOfItsType()
    {
        using var f = Level();
        var swim = Set(f.Scene, ControlsType.SwimControls, "Swim");
        var climbA = Set(f.Scene, ControlsType.ClimbControls, "Climb A");
        var climbB = Set(f.Scene, ControlsType.ClimbControls, "Climb B");
        // Array order decides which climbing set counts as the first, so climbA must stand before
        // climbB.
        f.Ui.AllControls = [swim.Set, climbA.Set, climbB.Set];

        f.Ui.ControlsSet(ControlsType.ClimbControls, true);
        Assert.True(climbA.On.ActiveSelf);
        Assert.False(climbA.Off.ActiveSelf);
        Assert.False(climbB.On.ActiveSelf);
        Assert.True(climbB.Off.ActiveSelf);
        Assert.False(swim.On.ActiveSelf);

        f.Ui.ControlsSet(ControlsType.ClimbControls, false);
        Assert.False(climbA.On.ActiveSelf);
        Assert.True(climbA.Off.ActiveSelf);

        // No set of the type: nothing changes.
        f.Ui.AllControls = [climbA.Set];
        // The swimming set is no longer in the array, so its objects must stay as they were
        // although the test still holds them.
        f.Ui.ControlsSet(ControlsType.SwimControls, true);
        Assert.False(swim.On.ActiveSelf);
        Assert.True(climbA.Off.ActiveSelf);
    }

    // ---- pop-up texts ----

    [Theory]
    [InlineData(0f, 1.5f, 4f)] // in front of the camera
    [InlineData(0.5f, 1f, -12f)] // behind it: still placed where the projection puts it
    public void APopUpAppearsUnderTheCanvasAtTheProjectedPointAndIsGoneWithinThreeSeconds(float x, float y, float z)
    {
        using var f = Level();
        // The gameplay fixture puts its camera at z = -8, so z = 4 is 12 units in front of it and
        // z = -12 is 4 units behind.
        var world = new Vector3(x, y, z);
        var marker = f.Scene.CreateObject("Marker");
        marker.Transform.Position = world;
        f.Ui.POP_Text("Not Enough Coins", marker.Transform, new Vector4(1, 0, 0, 1), null);
        f.Run(1);

        var text = f.Ui.MainCanvas!.GetComponentInChildren<FloatingText>()!;
        Assert.Same(f.Ui.MainCanvas.Transform, text.Transform.Parent);
        Assert.Equal("Not Enough Coins", text.FloatText!.Text);
        Assert.Equal(new Vector4(1, 0, 0, 1), text.FloatText.Color);
        // The expected place comes from the same camera the game uses, so the test holds for
        // whatever screen size the host has.
        var screen = CameraManager.Instance!.GamePlayCamera!.WorldToScreenPoint(world);
        var layout = text.GetComponent<RectLayout>()!;
        // Guards the case behind the camera, where a projection could yield NaN or infinity
        // instead of a usable position.
        Assert.True(float.IsFinite(layout.ScreenRect.X));
        // The rising text has moved up from its starting point, never sideways.
        var pivot = new Vector2(layout.ScreenRect.X + layout.Pivot.X * layout.ScreenRect.Z, layout.ScreenRect.Y + layout.Pivot.Y * layout.ScreenRect.W);
        // The pivot is the rectangle's corner plus a fraction of its size: a corner at 300, a
        // width of 200 and a pivot of 0.5 give 400. X may differ by 1.
        Assert.Equal(screen.X, pivot.X, 1f);

        // Gone by the end of its life at the latest (the rising animation may end it sooner).
        f.RunSeconds(0.5f);
        Assert.Single(f.PopUps());
        // With the first frame and the half second already run, this ends 0.07 s past the
        // lifetime.
        f.RunSeconds(FloatingText.Lifetime - 0.5f + 0.05f);
        Assert.Empty(f.PopUps());
    }

    [Fact]
    public void APopUpWithATargetFliesToIt()
    {
        using var f = Level();
        var target = f.Ui.Coinstxt!.Transform.Parent!;
        // Pins the target to a known corner, away from the pop-up's starting point, so there is a
        // real distance to close.
        target.SceneObject.GetComponent<RectLayout>()!.Place(Anchor.TopRight, new Vector2(-100, 60), new Vector2(200, 80));
        f.Ui.POP_Text("+100", new Vector3(0, 1, 0), new Vector4(1, 1, 0, 1), target);
        f.Run(2);
        var layout = f.Ui.MainCanvas!.GetComponentInChildren<FloatingText>()!.GetComponent<RectLayout>()!;
        float before = Vector2.Distance(layout.ScreenCenter, target.SceneObject.GetComponent<RectLayout>()!.ScreenCenter);
        f.RunSeconds(1f);
        float after = Vector2.Distance(layout.ScreenCenter, target.SceneObject.GetComponent<RectLayout>()!.ScreenCenter);
        // Asks for clear progress and not for arrival: a gap of 600 must shrink below 300 within
        // the second.
        Assert.True(after < before * 0.5f, $"{before} -> {after}");
    }

    // ---- rating and the singleton ----

    [Fact]
    public void RatingAsksForTheRatingPageAndAFailureIsLogged()
    {
        using var f = Level();
        f.Ui.RateUS();
        Assert.Contains("rating page", f.Ads.Requests);
        f.Ads.SimulateFailure = true;
        f.Ui.RateUS();
        // Logged compares the whole entry, so the message must be exactly this text.
        Assert.True(f.Logged("Ads Error"));
        Assert.Empty(f.World.Log.Exceptions);
    }

    [Fact]
    public void TheFirstInterfaceRegistersAndASecondDoesNotReplaceIt()
    {
        using var f = Level();
        Assert.Same(f.Ui, UIManager.Instance);
        // Added while the first manager is still alive, so it must leave the registration alone.
        var second = f.Scene.CreateObject("Second").AddComponent<UIManager>();
        f.Run(1);
        Assert.Same(f.Ui, UIManager.Instance);
        f.World.Destroy(f.Ui);
        f.Run(1);
        Assert.Same(second, UIManager.Instance); // the registered one gone, the next is found among the loaded scenes
    }
}
