/*
 * Checks that an interface can be worked through keys, gamepad and named inputs, and that
 * scrolling, steppers, canvas scales and prompts follow. Most tests build a small canvas with the
 * fixture, run one frame so that it is laid out, then send input and read the focus, click counts
 * or values. Menu turns on keyboard navigation, which the focus tests depend on. Press and Pad
 * take two frames each, one held and one released, so repeated calls count as separate presses.
 */
using System.Numerics;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;

namespace Mistblade.Engine.Tests.Interface;

/// <summary>What menus need to be played with the keyboard or the gamepad alone: the player's actions pressing
/// buttons, a first focus, the stick, long lists that scroll to what is focused or clicked, steppers for choices.</summary>
public sealed class NavigationTests
{
    private static InterfaceFixture Menu()
    {
        var f = new InterfaceFixture();
        f.Canvas.KeyboardNavigation = true;
        return f;
    }

    private static void Press(InterfaceFixture f, Key key)
    {
        // The second, empty frame releases the key; without it two calls in a row would look like
        // one long hold.
        f.Frame(i => i.HoldKey(key));
        f.Frame();
    }

    private static void Pad(InterfaceFixture f, GamepadButton button)
    {
        f.Frame(i =>
        {
            // The connection is reported in the same snapshot as the button, and the frame after
            // it carries neither.
            i.ReportGamepadConnected();
            i.HoldGamepadButton(button);
        });
        f.Frame();
    }

    [Fact]
    public void ANamedInputPressesTheTopMostButtonThatAnswersIt()
    {
        var f = new InterfaceFixture();
        f.World.Input.RegisterButton("Pause");
        var (under, underClicks) = f.CountingButton(f.Root, "Under", "UNDER", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        var (over, overClicks) = f.CountingButton(f.Root, "Over", "OVER", Anchor.TopLeft, new Vector2(20, 20), new Vector2(300, 100));
        // Both buttons answer the same input, so the single press has to be settled by which one
        // lies on top: Over, created later.
        under.ShortcutInput = over.ShortcutInput = "Pause";
        f.Frame();
        f.Frame(i => i.HoldButton("Pause"));
        f.Frame(i => i.HoldButton("Pause")); // held: no second press
        f.Frame();
        Assert.Equal((0, 1), (underClicks(), overClicks()));
        // Covered, the top one is out of reach and the one beneath answers.
        var cover = InterfaceBuilder.CreateImage(f.Root, "Cover", Vector4.One);
        // The cover spans 0 to 400 by 0 to 200 and hides Over (20 to 320 by 20 to 120), while
        // Under sits round the centre at 960, 540 and stays reachable.
        cover.Layout().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(400, 200));
        f.Frame(i => i.HoldButton("Pause"));
        f.Frame();
        Assert.Equal((1, 1), (underClicks(), overClicks()));
    }

    [Fact]
    public void EnterWithoutAFocusIsLeftToTheShortcutsAndTheFirstPressLandsOnTheMainButton()
    {
        var f = Menu();
        var (corner, _) = f.CountingButton(f.Root, "Corner", "BACK", Anchor.TopLeft, new Vector2(20, 20), new Vector2(200, 90));
        var (play, playClicks) = f.CountingButton(f.Root, "Play", "PLAY", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        play.Shortcut = Key.Enter;
        play.FocusFirst = true;
        f.Frame();
        // Nothing is focused yet, so Enter reaches Play through its Shortcut and must not set a
        // focus as a side effect.
        Press(f, Key.Enter);
        Assert.Equal(1, playClicks());
        Assert.Null(f.Ui.Focused);
        // The first direction press only places the focus. Corner was created first, yet Play gets
        // it because of FocusFirst.
        Press(f, Key.Down);
        Assert.Same(play, f.Ui.Focused);
        Press(f, Key.Enter);
        Assert.Equal(2, playClicks());
        Assert.NotSame(corner, f.Ui.Focused);
    }

    [Fact]
    public void TheLeftStickMovesTheFocusOnceThenRepeatsWhileHeld()
    {
        var f = Menu();
        var buttons = Enumerable.Range(0, 6)
            .Select(i => f.CountingButton(f.Root, "Row " + i, "ROW " + i, Anchor.Top, new Vector2(0, 40 + i * 120), new Vector2(400, 100)).Button).ToList();
        f.Frame();
        // This press spends the initial focus on row 0, so that the stick's first move below is a
        // real step to row 1.
        Pad(f, GamepadButton.DpadDown);
        Assert.Same(buttons[0], f.Ui.Focused);
        f.Held = i =>
        {
            i.ReportGamepadConnected();
            i.ContributeGamepadAxis(GamepadAxis.LeftY, -1f); // down
        };
        f.Frame();
        Assert.Same(buttons[1], f.Ui.Focused);
        for (int i = 0; i < 12; i++) f.Frame(); // 0.2 s: still waiting to repeat
        Assert.Same(buttons[1], f.Ui.Focused);
        // With the first frame and the 12 before, the stick has now been held for 37 frames, about
        // 0.62 s: one step at once and two repeats, hence row 3. Changing the frame counts or the
        // repeat timing shifts that index.
        for (int i = 0; i < 24; i++) f.Frame(); // past the delay, then every 0.15 s
        Assert.Same(buttons[3], f.Ui.Focused);
        f.Held = null;
        // Two frames with the stick at rest show that no repeat is still pending after release.
        f.Frame();
        f.Frame();
        Assert.Same(buttons[3], f.Ui.Focused);
    }

    [Fact]
    public void AListScrollsToWhatTheFocusReachesAndToWhatAScriptClicks()
    {
        var f = Menu();
        var box = InterfaceBuilder.CreateBox(f.Root, "List").Place(Anchor.Top, new Vector2(0, 100), new Vector2(600, 400));
        box.ClipChildren = true;
        var list = box.SceneObject.AddComponent(new ScrollView());
        var column = InterfaceBuilder.CreateBox(box.Transform, "Rows");
        column.AnchorMin = Anchor.TopLeft;
        column.AnchorMax = new Vector2(1f, 0f);
        column.Pivot = Anchor.TopLeft;
        // Twenty rows of 100 make 2000 of content in a box 400 high, which leaves 1600 to scroll,
        // the MaxOffset checked below.
        column.Size = new Vector2(0, 20 * 100);
        list.Content = column;
        list.ContentHeight = 20 * 100;
        var rows = Enumerable.Range(0, 20)
            .Select(i => f.CountingButton(column.Transform, "Row " + i, "ROW " + i, Anchor.Top, new Vector2(0, i * 100 + 5), new Vector2(560, 90))).ToList();
        f.Frame();
        Assert.Equal(1600f, list.MaxOffset);

        // A script clicks a row far below: the list brings it into view and the click lands.
        Assert.True(f.Ui.Click("ROW 15"));
        Assert.Equal(1, rows[15].Clicks());
        // Row 15 covers 1505 to 1595. An offset of 1195 just shows its lower edge, and 1500 still
        // shows its top, so any offset between keeps the whole row in view.
        Assert.InRange(list.Offset, 15 * 100 + 95 - 400, 15 * 100);

        // Navigation walks down out of view and up again, the list following.
        list.ScrollTo(0f);
        f.Frame();
        // This press focuses row 0, and the seven after it walk to row 7, whose lower edge at 795
        // lies outside the first 400.
        Press(f, Key.Down);
        for (int i = 0; i < 7; i++) Press(f, Key.Down);
        Assert.Same(rows[7].Button, f.Ui.Focused);
        Assert.True(list.Offset > 300f, $"scrolled {list.Offset}");
        for (int i = 0; i < 7; i++) Press(f, Key.Up);
        Assert.Same(rows[0].Button, f.Ui.Focused);
        // Row 0 begins at 5, so an offset of 5 would show it too; the list must still return fully
        // to 0.
        Assert.Equal(0f, list.Offset);
    }

    /// <summary>
    /// With four choices from index 0, Right gives 1, Left wraps round to 3, and Enter steps
    /// forward like Right.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Left, 3)]
    [InlineData(Key.Enter, 1)]
    public void AStepperStepsWithTheKeysAndWraps(Key key, int expected)
    {
        var f = Menu();
        var box = InterfaceBuilder.CreateImage(f.Root, "Choice", Vector4.One);
        box.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(400, 80));
        var stepper = box.SceneObject.AddComponent(new Stepper { Count = 4 });
        var seen = new List<int>();
        stepper.OnValueChanged.AddListener(seen.Add);
        f.Frame();
        // Down gives the stepper its focus without changing the value, which is why the list of
        // seen values holds a single entry at the end.
        Press(f, Key.Down);
        Assert.Same(stepper, f.Ui.Focused);
        Press(f, key);
        Assert.Equal(expected, stepper.Index);
        Assert.Equal([expected], seen);
    }

    [Fact]
    public void AStepperClickedOnItsLeftHalfStepsBackAndOnItsRightHalfForward()
    {
        var f = new InterfaceFixture();
        var box = InterfaceBuilder.CreateImage(f.Root, "Choice", Vector4.One);
        box.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(400, 80));
        var stepper = box.SceneObject.AddComponent(new Stepper { Count = 3, Wrap = false });
        f.Frame();
        // The box is 400 wide round 960, from 760 to 1160, so 1110 falls in its right half and 810
        // in its left.
        f.Tap(new Vector2(960 + 150, 540));
        Assert.Equal(1, stepper.Index);
        f.Tap(new Vector2(960 + 150, 540));
        f.Tap(new Vector2(960 + 150, 540)); // no wrap: stays at the end
        Assert.Equal(2, stepper.Index);
        f.Tap(new Vector2(960 - 150, 540));
        Assert.Equal(1, stepper.Index);
    }

    [Fact]
    public void ThePlayersSizesScaleTheirCanvasesOnly()
    {
        var f = new InterfaceFixture();
        var menu = InterfaceBuilder.CreateCanvas(f.Scene, "Menu");
        menu.Role = CanvasRole.Menu;
        var loading = InterfaceBuilder.CreateCanvas(f.Scene, "Loading");
        loading.Role = CanvasRole.Fixed;
        // At 1920 by 1080 the window itself scales by 1, so each ScaleFactor shows the player's
        // setting alone: the default canvas follows InterfaceScale, Menu follows MenuScale and
        // Fixed ignores both.
        f.Ui.InterfaceScale = 1.25f;
        f.Ui.MenuScale = 0.75f;
        f.Frame();
        Assert.Equal(1.25f, f.Canvas.ScaleFactor, 3);
        Assert.Equal(0.75f, menu.ScaleFactor, 3);
        Assert.Equal(1f, loading.ScaleFactor, 3);
        f.Ui.InterfaceScale = 9f;
        // The setter limits the value to 2 at once, with no frame needed.
        Assert.Equal(2f, f.Ui.InterfaceScale);
    }

    [Fact]
    public void APromptNamesTheControlsBoundNowForTheDeviceInUse()
    {
        var f = new InterfaceFixture();
        var bindings = InputBindings.Of(f.World);
        var label = InterfaceBuilder.CreateLabel(f.Root, "Hint", "");
        // The label starts empty and is filled from the template when a frame runs. A name with no
        // binding, such as {Nothing}, keeps its braces.
        label.SceneObject.AddComponent(new InputPrompt { Label = label, Template = "Press {Jump} to jump, {Nothing} stays" });
        f.Frame();
        Assert.Equal("Press SPACE to jump, {Nothing} stays", label.Text);
        bindings.Rebind("Jump", 0, InputControl.Of(Key.K));
        f.Frame();
        Assert.Equal("Press K to jump, {Nothing} stays", label.Text);
        // Gamepad activity switches the prompt within that same frame, and the keyboard's
        // rebinding to K does not show through.
        f.Frame(i =>
        {
            i.ReportGamepadConnected();
            i.ReportActivity(InputDeviceKind.Gamepad);
        });
        Assert.Equal("Press A to jump, {Nothing} stays", label.Text);
    }
}
