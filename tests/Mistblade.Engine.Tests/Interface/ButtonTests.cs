/*
 * Tests when a button clicks: by tap, scripted request, shortcut key, gamepad button or focus and
 * Enter. Every test lays out buttons through InterfaceFixture, runs an empty frame before the
 * first input, then feeds input frame by frame and reads the click counters. Input given to Frame
 * lasts for that frame only, so an empty frame between two presses of one key releases it. Input
 * assigned to Held is repeated until it is cleared.
 */
using System.Numerics;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;

namespace Mistblade.Engine.Tests.Interface;

public sealed class ButtonTests
{
    /// <summary>
    /// None is the control case; each other value applies one single obstacle, on the button itself
    /// or on the group around it.
    /// </summary>
    public enum Lock { None, ButtonNotInteractable, GroupNotInteractable, GroupHidesFromPointers, ObjectInactive }

    [Theory]
    [InlineData(Lock.None, 1)]
    [InlineData(Lock.ButtonNotInteractable, 0)]
    [InlineData(Lock.GroupNotInteractable, 0)]
    [InlineData(Lock.GroupHidesFromPointers, 0)]
    [InlineData(Lock.ObjectInactive, 0)]
    public void ATapClicksOnceAndOnlyWhenInteractable(Lock lockKind, int expected)
    {
        var f = new InterfaceFixture();
        var group = InterfaceBuilder.CreateBox(f.Root, "Group");
        var (button, clicks) = f.CountingButton(group.Transform, "Play", "PLAY", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        int authored = 0;
        // A second counter goes through an authored listener, so the tap is checked for both kinds
        // of listener.
        button.OnClick.AddAuthored(button, _ => authored++);
        switch (lockKind)
        {
            case Lock.ButtonNotInteractable: button.Interactable = false; break;
            case Lock.GroupNotInteractable: group.SceneObject.AddComponent(new CanvasGroup { Interactable = false }); break;
            case Lock.GroupHidesFromPointers: group.SceneObject.AddComponent(new CanvasGroup { BlocksInput = false }); break;
            case Lock.ObjectInactive: button.SceneObject.SetActive(false); break;
        }
        f.Frame();
        // This is the centre of the fixture's default 1920 x 1080 window, where the button is
        // anchored.
        f.Tap(new Vector2(960, 540));
        f.Frame();
        Assert.Equal(expected, clicks());
        Assert.Equal(expected, authored);
        // Scripted clicks and shortcut keys obey the same locks.
        button.Shortcut = Key.E;
        // The request passes the caption PLAY, not the object name Play.
        f.Frame(i => i.RequestClick("PLAY"));
        f.Frame(i => i.HoldKey(Key.E));
        f.Frame();
        // The tap, the scripted click and the shortcut add one each: 3 when nothing is locked, 0
        // under any lock.
        Assert.Equal(expected * 3, clicks());
    }

    [Fact]
    public void ReleasingOutsideCancelsAndAFaultyListenerIsLogged()
    {
        var f = new InterfaceFixture();
        var (button, clicks) = f.CountingButton(f.Root, "Play", "PLAY", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        f.Frame();
        f.Down(new Vector2(960, 540));
        Assert.True(button.IsPressed);
        // The button covers x 810 to 1110 and y 490 to 590, so the pointer has left it before it
        // is released.
        f.Move(new Vector2(100, 100));
        f.Up(new Vector2(100, 100));
        Assert.Equal(0, clicks());
        Assert.False(button.IsPressed);

        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        f.Tap(new Vector2(960, 540));
        // CountingButton added its counter before the throwing listener, so the click is counted
        // before the exception. Unlike a direct EventList.Invoke, the exception ends up in the
        // world's log and does not leave Frame.
        Assert.Equal(1, clicks());
        Assert.Contains(f.World.Log.Exceptions, e => e.Contains("Play: Button.OnClick") && e.Contains("broken listener"));
        f.Frame(); // the frame after goes on
    }

    [Fact]
    public void AShortcutPressesTheTopMostReachableButtonOnly()
    {
        var f = new InterfaceFixture();
        var (hud, hudClicks) = f.CountingButton(f.Root, "Pause", "II", Anchor.TopRight, new Vector2(-20, 20), new Vector2(100, 100));
        hud.Shortcut = Key.Escape;
        hud.GamepadShortcut = GamepadButton.Start;
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Escape));
        f.Frame(i => i.HoldGamepadButton(GamepadButton.Start));
        // One click comes from Escape and one from Start.
        Assert.Equal(2, hudClicks());

        // A menu in front with its own Escape button takes the key; the covered one stays quiet.
        var menu = InterfaceBuilder.CreateCanvas(f.Scene, "Menu", sortOrder: 3);
        // The backdrop puts the HUD button behind the menu, which is what makes it unreachable for
        // the shared Escape key.
        InterfaceBuilder.CreatePanel(menu.Transform, "Backdrop");
        var (resume, resumeClicks) = f.CountingButton(menu.Transform, "Resume", "RESUME", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        resume.Shortcut = Key.Escape;
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Escape));
        // Held: no repeat.
        f.Held = i => i.HoldKey(Key.Escape);
        // Escape was already down in the frame before and Held keeps it down, so these frames
        // bring no new press and the count stays at 1.
        f.Frame();
        f.Frame();
        Assert.Equal(1, resumeClicks());
        Assert.Equal(2, hudClicks());
    }

    [Fact]
    public void NavigationMovesTheFocusAndEnterPresses()
    {
        var f = new InterfaceFixture();
        f.Canvas.KeyboardNavigation = true;
        var (top, topClicks) = f.CountingButton(f.Root, "Top", "TOP", Anchor.Center, new Vector2(0, -150), new Vector2(300, 100));
        var (bottom, bottomClicks) = f.CountingButton(f.Root, "Bottom", "BOTTOM", Anchor.Center, new Vector2(0, 150), new Vector2(300, 100));
        var slider = InterfaceBuilder.CreateSlider(f.Root, "Volume", InterfaceTheme.Primary, 0, 10, 5);
        slider.Layout().Place(Anchor.Center, new Vector2(0, 350), new Vector2(400, 40));
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Down)); // first press focuses the top-left-most
        Assert.Same(top, f.Ui.Focused);
        // Releases Down, so that the next HoldKey counts as a new press and moves the focus again.
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Down));
        Assert.Same(bottom, f.Ui.Focused);
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Enter));
        // Enter clicked the focused Bottom button, and moving the focus past Top did not click it.
        Assert.Equal((0, 1), (topClicks(), bottomClicks()));
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Down));
        Assert.Same(slider, f.Ui.Focused);
        f.Frame();
        f.Frame(i => i.HoldKey(Key.Right));
        // One press of Right moves the slider from 5 to 6 instead of moving the focus.
        Assert.Equal(6f, slider.Value);
    }
}
