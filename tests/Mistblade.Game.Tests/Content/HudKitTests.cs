/*
 * Checks the in-level interface in the real gameplay scene: its widgets, keys and pad buttons,
 * touch layouts, alarm eye, spell shop, pause, mission card and tutorial. Each test builds its own
 * GamePlay, which loads the scene and runs one frame, then acts through a click, a device frame or
 * a direct call and reads the widgets back. Widgets that follow game state are read only after a
 * further Frame call. A click acts at once, so some checks follow it with no frame between.
 */
using System.Numerics;
using System.Reflection;
using Mistblade.Content;
using Mistblade.Content.Interface;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;
using Mistblade.Game.Tests.Flow;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Content;

public sealed class HudKitTests
{
    [Fact]
    public void EveryWidgetTheInterfaceRegistersIsThereAndTheGameManagerHasTheEyeAndTheSpellList()
    {
        using var g = new GamePlay();
        // Reflection walks the public instance fields of UIManager, so a field added there and
        // left null once the scene has loaded fails here under its own name, with no change to
        // this test.
        foreach (var field in typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(field.GetValue(g.Ui) != null, $"UIManager.{field.Name} is not set");
        Assert.Equal([ControlsType.SwimControls, ControlsType.ClimbControls], g.Ui.AllControls.Select(c => c.Type));
        Assert.True(g.Ui.PopUpText!.SceneObject.IsTemplate);
        Assert.NotNull(g.Game.Eye);
        Assert.Equal(2, g.Game.EyesSpires.Count);
        // Purchases index the spell list by the spell's number.
        Assert.Equal([Spell.SlowMotion, Spell.FastMotion, Spell.Invisible], g.Game.spells.Select(s => s.Type));
        Assert.NotNull(g.Game.RewardCoinBagTemplate);
        // Shown at the start: the health bar full, the counter, no panel, no context prompt, no bow controls.
        Assert.Equal(100f, g.Ui.Healthbar!.Value);
        Assert.Equal("0", g.Ui.Coinstxt!.Text);
        // ActiveInHierarchy is asked, not ActiveSelf, so a widget also counts as hidden when only
        // a parent of it is switched off.
        foreach (var hidden in new[] { g.Ui.MissionCompletePanel, g.Ui.MissionFailedPanel, g.Ui.MissionInfoPanel, g.Ui.Loading, g.Ui.archerBtn, g.Ui.CrossAir,
                     g.Ui.ActionButton!.SceneObject, g.Ui.StealthKillButton!.SceneObject, g.Ui.ClimbButton!.SceneObject, g.Ui.UnderWaterBar!.SceneObject })
            Assert.False(hidden!.ActiveInHierarchy, hidden.Name);
        Assert.False(TutorialManager.Instance!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each case gives a key, a pad button and the object name of the one on-screen button that
    /// both must press. The key goes first and the pad second in the same game, so whatever the
    /// first press changed has to be undone before the second.
    /// </summary>
    [Theory]
    [InlineData(Key.E, GamepadButton.North, "ActionButton")]
    [InlineData(Key.Tab, GamepadButton.RightShoulder, "Lock On")]
    [InlineData(Key.Q, GamepadButton.LeftShoulder, "Weapon Switch")]
    [InlineData(Key.Digit1, GamepadButton.DpadLeft, "Slow Motion")]
    [InlineData(Key.Digit2, GamepadButton.DpadUp, "Fast Motion")]
    [InlineData(Key.Digit3, GamepadButton.DpadRight, "Invisibility")]
    [InlineData(Key.F, GamepadButton.East, "StealthKillButton")]
    [InlineData(Key.Escape, GamepadButton.Start, "Pause")]
    public void DesktopKeysAndPadButtonsPressTheOnScreenButtons(Key key, GamepadButton pad, string button)
    {
        // No starting gift: a spell button without charges opens the shop instead of casting (a cast would lock the
        // spell buttons for its ten seconds, and the second press would find them locked).
        using var g = new GamePlay(prepare: p => p.SetInt("FirstSpell", 1));
        // The lock-on's and the stealth kill's own searches would hide their buttons again (no fighter here): they
        // are paused for this test.
        g.World.FindFirst<Mistblade.Game.Player.CameraLockOn>()!.Enabled = false;
        g.World.FindFirst<Mistblade.Game.Abilities.StealthMechanics>()!.Enabled = false;
        var b = g.Find<Button>(button);
        b.SceneObject.SetActive(true); // context prompts are offered by the abilities and the level
        g.Frame();
        // The key is held for this frame alone: the fixture's device drops its feed once used, so
        // the empty frame after it lets the key go. The count is read after both frames and must
        // be 1, one click for the whole press.
        g.FrameDevices(r => r.Keys[(int)key] = true);
        g.Frame();
        Assert.Equal(1, b.ClickCount);
        // What the press opened or switched is put back, so the pad button finds the same button again.
        g.Object("Pause Panel").SetActive(false);
        g.Object("Spell Shop").SetActive(false);
        g.Find<Button>("Unlock").SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        g.Frame();
        g.FrameDevices(r =>
        {
            // Each device frame starts from a new RawDeviceState, so the pad has to be marked as
            // connected in the same frame that holds its button. The button's count then goes from
            // 1 to 2.
            r.GamepadConnected = true;
            r.GamepadButtons[(int)pad] = true;
        });
        g.Frame();
        Assert.Equal(2, b.ClickCount);
    }

    [Fact]
    public void KeyHintsShowOnTheDesktopAndTheTouchLayoutWithTouch()
    {
        // The fixture reads the static UIManager.Instance and GameManager.Instance after loading,
        // so the first game is closed before the second is built. The using declaration disposes
        // it again at the end of the method, so Dispose must bear a second call.
        using var desktop = new GamePlay();
        Assert.True(desktop.Object("Movement Hint").ActiveInHierarchy);
        Assert.True(desktop.Find<Button>("Weapon Switch").Transform.Find("Key Plate")!.SceneObject.ActiveInHierarchy);
        desktop.Dispose();

        using var touch = new GamePlay(touch: true);
        Assert.False(touch.Object("Movement Hint").ActiveInHierarchy);
        Assert.False(touch.Find<Button>("Weapon Switch").Transform.Find("Key Plate")!.SceneObject.ActiveInHierarchy);
        Assert.True(InterfaceSystem.Of(touch.World).TouchControlsVisible);
        Assert.Equal(TouchMode.Normal, touch.Find<TouchControls>("Touch Controls").Mode);
    }

    [Theory]
    [InlineData(ControlsType.SwimControls, TouchMode.Swimming)]
    [InlineData(ControlsType.ClimbControls, TouchMode.Climbing)]
    public void AControlSetPutsItsTouchLayoutInForceAndTheBowAwayUntilItIsSwitchedOff(ControlsType type, TouchMode mode)
    {
        using var g = new GamePlay(touch: true);
        var touch = g.Find<TouchControls>("Touch Controls");
        var weapon = g.Ui.archerModeBtn!.SceneObject;
        // The same type is switched on and then off. Each time one frame passes before the layout
        // and the weapon button are read, and the off call must bring back both the normal layout
        // and the button.
        g.Ui.ControlsSet(type, true);
        g.Frame();
        Assert.Equal(mode, touch.Mode);
        Assert.False(weapon.ActiveSelf);
        g.Ui.ControlsSet(type, false);
        g.Frame();
        Assert.Equal(TouchMode.Normal, touch.Mode);
        Assert.True(weapon.ActiveSelf);
    }

    [Fact]
    public void BowModeShowsTheBowControlsWithTheArcheryLayoutAndTheSwordOnTheSwitch()
    {
        using var g = new GamePlay(touch: true);
        var touch = g.Find<TouchControls>("Touch Controls");
        var icon = g.Ui.archerModeBtn!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        // The switch pictures the weapon it would change to: a bow while the sword is in use, and
        // a sword in bow mode.
        Assert.Equal("Bow", icon.Sprite!.Name);
        // Nothing but the active state of the bow button is changed here. The touch layout and the
        // switch's icon must both follow from it within a frame, and go back when it is hidden.
        g.Ui.archerBtn!.SetActive(true);
        g.Frame();
        Assert.Equal(TouchMode.Archery, touch.Mode);
        Assert.Equal("Sword", icon.Sprite!.Name);
        g.Ui.archerBtn.SetActive(false);
        g.Frame();
        Assert.Equal(TouchMode.Normal, touch.Mode);
    }

    [Fact]
    public void TheAlarmShowsTheOpenRedEyeAndSpottedWhileAGuardSeesThePlayer()
    {
        using var g = new GamePlay();
        var caption = g.Find<TextLabel>("Alarm State");
        Assert.Equal("HIDDEN", caption.Text);
        Assert.Equal("Eye Closed", g.Game.Eye!.Sprite!.Name);
        // The flag is set by hand, with no guard involved, so this covers only the way from Detect
        // to the caption, the sprite and the colour, in both directions.
        g.Game.Detect = true;
        g.Frame();
        Assert.Equal("SPOTTED", caption.Text);
        Assert.Equal("Eye Open", g.Game.Eye.Sprite!.Name);
        Assert.Equal(HudKit.AlarmRed, g.Game.Eye.Color);
        g.Game.Detect = false;
        g.Frame();
        Assert.Equal("HIDDEN", caption.Text);
        Assert.Equal(HudKit.CalmTint, g.Game.Eye.Color);
    }

    [Fact]
    public void TheSpellShopSellsTheSpellOfItsRow()
    {
        using var g = new GamePlay();
        // The coins are written after the level has loaded, so the purchase has to work from the
        // stored amount at that time and not from one read at the start.
        g.Prefs.SetInt("Coins", 100);
        // A spell without charges opens the shop too.
        Assert.True(g.Click("Invisibility"));
        Assert.True(g.Object("Spell Shop").ActiveSelf);
        // The shop is closed again so that finding it open below proves that the Spells Button
        // opens it too.
        g.Object("Spell Shop").SetActive(false);
        g.Frame();
        Assert.True(g.Click("Spells Button"));
        g.Frame();
        Assert.True(g.Object("Spell Shop").ActiveSelf);
        Assert.True(g.Click("Buy Fast Motion"));
        // One purchase takes all 100 coins and gives 3 charges. The charges must reach both the
        // preferences and the quantity text of the matching entry in the spell list, which is
        // indexed by the Spell value.
        Assert.Equal(0, g.Prefs.GetInt("Coins"));
        Assert.Equal(3, g.Prefs.GetInt("FastMotion"));
        Assert.Equal("3", g.Game.spells[(int)Spell.FastMotion].Quantitytxt!.Text);
        // A purchase credited to the wrong row would raise this count above 1.
        Assert.Equal(1, g.Prefs.GetInt("SlowMotion")); // its one-time starting gift only
    }

    [Fact]
    public void ThePauseFreezesAndAnyWayOfClosingItResumes()
    {
        using var g = new GamePlay();
        Assert.True(g.Click("Pause"));
        // The time scale is read straight after the click, before any frame: opening the card
        // freezes time at once, and RESUME below restores it just as directly.
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.Frame();
        Assert.True(g.Click("RESUME"));
        Assert.Equal(1f, g.World.Time.TimeScale);

        // The end of the level closes the pause (and the tutorial) and sets its own speed.
        TutorialManager.Instance!.TutorialStart();
        g.Click("Pause");
        g.Ui.MissionFailed();
        Assert.False(g.Object("Pause Panel").ActiveSelf);
        Assert.False(TutorialManager.Instance.SceneObject.ActiveSelf);
        // Closing the pause card gives back the scale it found, so the failure speed has to be set
        // after that. In the other order the level would end at the normal speed of 1.
        Assert.Equal(UIManager.FailedTimeScale, g.World.Time.TimeScale);
        // Completing from the failure panel (a skip) replaces it.
        g.Ui.MissionComplete(0);
        Assert.False(g.Ui.MissionFailedPanel!.ActiveSelf);
        Assert.True(g.Ui.MissionCompletePanel!.ActiveSelf);
    }

    [Fact]
    public void TheMissionCardHoldsTheTutorialBackUntilItIsClosed()
    {
        using var g = new GamePlay();
        var tutorial = TutorialManager.Instance!;
        g.Ui.Missioninfo("Reach the gate");
        // The tutorial is asked for only this once, while the mission card is open. The request
        // must be remembered, since closing the card is all that happens before the tutorial
        // shows.
        tutorial.TutorialStart();
        g.Frame();
        Assert.False(tutorial.SceneObject.ActiveSelf);
        Assert.True(g.Click("LET'S GO"));
        g.Frame();
        Assert.True(tutorial.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheTutorialCardShowsEachStepAndClosesAfterTheLast()
    {
        using var g = new GamePlay();
        var tutorial = TutorialManager.Instance!;
        var hint = g.Find<TutorialHint>("Hint Card");
        tutorial.TutorialStart();
        g.Frame();
        Assert.Equal(0, hint.Current);
        Assert.Equal("MOVE", hint.Title!.Text);
        Assert.StartsWith("Move with W A S D", hint.Text!.Text);
        // Current counts from 0 and step 0 is checked above, so the loop starts at 1 and clicks
        // once for each later step. Titles are compared with the HudKit table, so the test keeps
        // up when steps are added.
        for (int step = 1; step < HudKit.TutorialSteps.Length; step++)
        {
            Assert.True(g.Click("GOT IT"));
            g.Frame();
            Assert.Equal(step, hint.Current);
            Assert.Equal(HudKit.TutorialSteps[step].Title, hint.Title.Text);
        }
        // This click comes on the last step: there are as many clicks as steps, and the final one
        // closes the card instead of moving on.
        Assert.True(g.Click("GOT IT"));
        Assert.False(tutorial.SceneObject.ActiveSelf);
    }
}
