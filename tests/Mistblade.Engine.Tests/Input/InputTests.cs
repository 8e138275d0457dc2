/*
 * Checks the path from a device or script to the named buttons and axes that game code reads from
 * InputState. Values are contributed between BeginFrame and EndFrame, either directly, through
 * InputBindings.Apply on a RawDeviceState, or by a ScriptInputDevice that Update drives with a
 * frame number. Scripts are parsed against an InputState, and a bad line is refused during parsing
 * with its line number. Tests that need the default bindings get them from Table, and most of
 * those drive single frames with Frame.
 */
using Mistblade.Engine.Input;

namespace Mistblade.Engine.Tests.Input;

public sealed class InputTests
{
    [Fact]
    public void ScriptHoldsButtonsAndAxesUntilChangedAndPressedLastsOneFrame()
    {
        var input = new InputState();
        // A line holds a frame number, a verb and its arguments, and a line starting with # is a
        // comment. The state is passed in because names are checked against the inputs it knows.
        var script = InputScript.Parse("""
            # walk, then jump
            0 axis Vertical 1
            2 press Jump
            4 release Jump
            5 axis Vertical 0
            """, input);
        input.AddDevice(new ScriptInputDevice(script));
        var jumpDown = new List<bool>();
        var jumpHeld = new List<bool>();
        var vertical = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            input.Update(frame);
            jumpDown.Add(input.GetButtonDown("Jump"));
            jumpHeld.Add(input.GetButton("Jump"));
            vertical.Add(input.GetAxis("Vertical"));
        }
        // Jump goes down at frame 2 and is released at frame 4. The release already counts on its
        // own frame, so the button is held for frames 2 and 3 only, and the press shows on frame 2
        // alone. The axis needs no repeating: the value from frame 0 lasts until frame 5 replaces
        // it.
        Assert.Equal(new[] { false, false, true, false, false, false }, jumpDown);
        Assert.Equal(new[] { false, false, true, true, false, false }, jumpHeld);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 0f }, vertical);
    }

    [Theory]
    [InlineData("0 press Fly", 1, "unknown button")]
    [InlineData("0 axis Horizontal", 1, "axis NAME VALUE")]
    [InlineData("\n\n-1 press Jump", 3, "frame")]
    [InlineData("3 jump", 1, "unknown verb")]
    [InlineData("0 axis Vertical fast", 1, "number")]
    [InlineData("0 tap 10", 1, "tap X Y")]
    [InlineData("0 click", 1, "click needs")]
    [InlineData("0 axis Vertical 1\n5 axis Vertical 1e9", 2, "axis Vertical takes values from -1 to 1, got 1e9")]
    [InlineData("0 axis Horizontal -1.0001", 1, "axis Horizontal takes values from -1 to 1")]
    [InlineData("0 axis Vertical 2.0", 1, "got 2.0")]
    [InlineData("0 axis TouchX 1000.5", 1, "axis TouchX takes values from -1000 to 1000")]
    public void BadLinesNameTheirLineNumber(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, new InputState()));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("Vertical", "-1", -1f)]
    [InlineData("Horizontal", "0.25", 0.25f)]
    [InlineData("TouchX", "-850", -850f)]
    [InlineData("TouchY", "1000", 1000f)]
    public void AxisValuesWithinTheirRangeAreTakenAsWritten(string axis, string value, float expected)
    {
        var input = new InputState();
        // The value is inserted as text to go through the parser too. The touch axes accept up to
        // 1000 either way, while Vertical and Horizontal stop at 1.
        input.AddDevice(new ScriptInputDevice(InputScript.Parse($"0 axis {axis} {value}", input)));
        input.Update(0);
        Assert.Equal(expected, input.GetAxis(axis));
    }

    [Theory]
    [InlineData("Vertical", 7f, 1f)]
    [InlineData("Horizontal", -1e9f, -1f)]
    [InlineData("TouchX", 5e6f, InputState.LookAxisLimit)]
    public void EveryDeviceIsKeptWithinTheAxisRange(string axis, float contributed, float expected)
    {
        var input = new InputState();
        // This goes around the script parser and hands the value straight to the state. Here an
        // excessive value is clamped, 7 becoming 1, whereas a script line with such a value is
        // refused.
        input.BeginFrame();
        input.ContributeAxis(axis, contributed);
        input.EndFrame();
        Assert.Equal(expected, input.GetAxis(axis));
    }

    [Fact]
    public void BindingsTurnKeysAndSticksIntoNamedInputs()
    {
        var input = new InputState();
        var raw = new RawDeviceState();
        var bindings = InputBindings.CreateDefault();
        raw.Keys[(int)Key.D] = true;
        raw.Keys[(int)Key.LeftShift] = true;
        raw.GamepadConnected = true;
        // The stick is pushed slightly, and no vertical movement key is down, so Vertical must
        // read exactly 0 and not a faint drift.
        raw.GamepadAxes[(int)GamepadAxis.LeftY] = -0.1f; // inside the dead zone
        input.BeginFrame();
        bindings.Apply(raw, input);
        input.EndFrame();
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.True(input.GetButton("Run"));
        Assert.False(input.GetButton("Jump"));
    }

    /// <summary>
    /// Runs one input frame by hand from a raw device state. The order matters: contributions
    /// belong between BeginFrame and EndFrame, and the results are read afterwards. The raw state
    /// is not cleared here, so a key left set in it counts as still held in the next call.
    /// </summary>
    private static void Frame(InputState input, InputBindings bindings, RawDeviceState raw)
    {
        input.BeginFrame();
        bindings.Apply(raw, input);
        input.EndFrame();
    }

    /// <summary>
    /// Pairs a fresh state with the default bindings and registers their input names in it, which
    /// lets scripts and queries use those names before any frame has run.
    /// </summary>
    private static (InputState Input, InputBindings Bindings) Table()
    {
        var input = new InputState();
        var bindings = InputBindings.CreateDefault();
        bindings.RegisterInputs(input);
        return (input, bindings);
    }

    [Fact]
    public void ARebindingIsUsedByTheNextInputAndTheOldKeyLetsGo()
    {
        var (input, bindings) = Table();
        var raw = new RawDeviceState();
        // Slot 0 is where Jump has Space by default. J is unused in the defaults, so the returned
        // conflict list is empty.
        var conflicts = bindings.Rebind("Jump", 0, InputControl.Of(Key.J));
        Assert.Empty(conflicts);
        raw.Keys[(int)Key.Space] = true;
        Frame(input, bindings, raw);
        Assert.False(input.GetButton("Jump"));
        Assert.True(input.GetButton("Swim")); // Space still swims
        raw.Keys[(int)Key.J] = true;
        Frame(input, bindings, raw);
        Assert.True(input.GetButtonDown("Jump"));

        // A movement key rebound moves the axis it belongs to.
        bindings.Rebind("MoveLeft", 0, InputControl.Of(Key.J));
        // Clearing the keys leaves J as the only one held. It is now bound to both Jump and
        // MoveLeft, so one key must give the button and a Horizontal of -1 together.
        Array.Clear(raw.Keys);
        raw.Keys[(int)Key.J] = true;
        Frame(input, bindings, raw);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        Assert.True(input.GetButton("Jump"));

        bindings.ResetToDefaults();
        // J is still held in the raw state. Since the defaults use it for nothing, both inputs
        // drop to rest on this frame.
        Frame(input, bindings, raw);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.False(input.GetButton("Jump"));
    }

    [Fact]
    public void AConflictIsReportedAndBothActionsKeepWorking()
    {
        var (input, bindings) = Table();
        // E already belongs to Action. Rebind reports that but makes the binding anyway, and
        // because it fills slot 1, Space stays in slot 0 and still jumps at the end.
        var conflicts = bindings.Rebind("Jump", 1, InputControl.Of(Key.E));
        var conflict = Assert.Single(conflicts);
        Assert.Equal("Action", conflict.Other.Id);
        Assert.Equal(InputControl.Of(Key.E), conflict.Control);
        var raw = new RawDeviceState();
        raw.Keys[(int)Key.E] = true;
        Frame(input, bindings, raw);
        Assert.True(input.GetButton("Jump"));
        Assert.True(input.GetButton("Action"));
        Array.Clear(raw.Keys);
        raw.Keys[(int)Key.Space] = true;
        Frame(input, bindings, raw);
        Assert.True(input.GetButton("Jump"));

        // Controls shared by design are no conflict: Space jumps and swims, B crouches and climbs.
        foreach (var a in bindings.Actions) Assert.DoesNotContain(bindings.ConflictsOf(a), c => c.Other.Id != "Jump" && a.Id != "Jump");
        // Binding the same key to both slots of one action keeps it once.
        bindings.Rebind("Run", 1, InputControl.Of(Key.LeftShift));
        // LeftShift was in slot 0 by default. Binding it to slot 1 moves it, so slot 0 is emptied
        // instead of holding the same key twice.
        var run = bindings.Action("Run")!;
        Assert.Equal(InputControl.None, run[0]);
        Assert.Equal(InputControl.Of(Key.LeftShift), run[1]);
        // Slots are tied to a kind of device: the pad slot refuses a key, and a keyboard slot
        // refuses a gamepad button.
        Assert.Throws<ArgumentException>(() => bindings.Rebind("Run", InputAction.PadSlot, InputControl.Of(Key.G)));
        Assert.Throws<ArgumentException>(() => bindings.Rebind("Run", 0, InputControl.Of(GamepadButton.South)));
    }

    [Fact]
    public void AToggledButtonLatchesOnOnePressAndLetsGoOnTheNext()
    {
        var input = new InputState();
        input.SetToggle("Run", true);
        var script = InputScript.Parse("""
            1 press Run
            3 release Run
            5 press Run
            6 release Run
            """, input);
        input.AddDevice(new ScriptInputDevice(script));
        var held = new List<bool>();
        for (int frame = 0; frame < 8; frame++)
        {
            input.Update(frame);
            held.Add(input.GetButton("Run"));
        }
        // The press at frame 1 latches Run, and the release at frame 3 changes nothing. The second
        // press at frame 5 lets go, on that same frame, and its release at frame 6 again has no
        // effect. Run therefore reads as held for frames 1 to 4.
        Assert.Equal(new[] { false, true, true, true, true, false, false, false }, held);
        input.SetToggle("Run", false);
        Assert.False(input.IsToggle("Run"));
    }

    [Fact]
    public void ScriptedDevicesGoThroughTheBindingsAndAPadComesAndGoes()
    {
        var (input, bindings) = Table();
        var script = InputScript.Parse("""
            0 keydown E
            1 keyup E
            2 paddown South
            2 padaxis LeftX 1
            4 pad disconnect
            5 pad connect
            6 mousedown Left
            7 focus lost
            8 focus back
            """, input);
        // Raw verbs such as keydown and padaxis name physical controls, so the device needs the
        // bindings to turn them into named inputs.
        input.AddDevice(new ScriptInputDevice(script, bindings));
        var log = new List<string>();
        for (int frame = 0; frame < 9; frame++)
        {
            input.Update(frame);
            // Packs one frame into a short code: E, J and A for Action, Jump and Attack held, then
            // Horizontal as a whole number, p for a connected pad, u for lost focus, and the first
            // letter of the active device.
            log.Add($"{(input.GetButton("Action") ? "E" : "")}{(input.GetButton("Jump") ? "J" : "")}{(input.GetButton("Attack") ? "A" : "")}" +
                    $"{input.GetAxis("Horizontal"):0}{(input.GamepadConnected ? "p" : "")}{(input.HasFocus ? "" : "u")}{input.ActiveDevice.ToString()[0]}");
        }
        // Pad input at frame 2 connects the pad without a connect line and makes it the active
        // device. Disconnecting at frame 4 releases South and the stick, and reconnecting at frame
        // 5 does not bring them back. The mouse button pressed at frame 6 stays held while focus
        // is lost, and mouse use also shows K.
        Assert.Equal(["E0K", "0K", "J1pG", "J1pG", "0K", "0pK", "A0pK", "A0puK", "A0pK"], log);
        // The same script without bindings is refused when the device is created, not when the
        // first raw verb comes up.
        Assert.Throws<ArgumentException>(() => new ScriptInputDevice(script));
    }

    [Theory]
    [InlineData("0 keydown Fly", "unknown key")]
    [InlineData("0 keydown 3", "unknown key")]
    [InlineData("0 paddown Z", "unknown gamepad button")]
    [InlineData("0 padaxis LeftX 2", "from -1 to 1")]
    [InlineData("0 padaxis LeftTrigger -0.5", "from 0 to 1")]
    [InlineData("0 pad unplug", "connect or disconnect")]
    [InlineData("0 focus maybe", "lost or back")]
    public void BadDeviceLinesAreRefused(string text, string message)
    {
        // Control names, value ranges and keywords are checked while parsing, with no device or
        // bindings present. Triggers run from 0 to 1 and sticks from -1 to 1, so -0.5 is wrong for
        // a trigger. A bare number does not pass as a key name.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, new InputState()));
        Assert.Equal(1, e.Line);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    // mouse x, mouse y, pad x, pad y: sensitivity, vertical multiplier and inversion per device
    [InlineData(1f, 1f, 1f, false, false, false, false, 1f, -1f, 4f, 4f)]
    [InlineData(2f, 0.5f, 1f, false, false, false, false, 2f, -2f, 2f, 2f)]
    [InlineData(1f, 1f, 0.5f, false, false, false, false, 1f, -0.5f, 4f, 2f)]
    [InlineData(1f, 1f, 1f, true, false, false, true, -1f, -1f, 4f, -4f)]
    [InlineData(1f, 1f, 1f, false, true, true, false, 1f, 1f, -4f, 4f)]
    public void LookSensitivityAndInversionAreSeparateForMouseAndGamepad(float mouse, float pad, float vertical,
        bool invertMouseX, bool invertMouseY, bool invertPadX, bool invertPadY, float mx, float my, float px, float py)
    {
        var (input, bindings) = Table();
        bindings.MouseSensitivity = mouse;
        bindings.GamepadSensitivity = pad;
        bindings.VerticalLookMultiplier = vertical;
        bindings.InvertMouseX = invertMouseX;
        bindings.InvertMouseY = invertMouseY;
        bindings.InvertGamepadX = invertPadX;
        bindings.InvertGamepadY = invertPadY;
        // At sensitivity 1 a mouse movement of 10 reads as 1 on TouchX and -1 on TouchY, so the
        // vertical direction is flipped before any inversion. The vertical multiplier touches
        // TouchY alone: at 0.5 the mouse gives -0.5 and the pad 2.
        var raw = new RawDeviceState { MouseDeltaX = 10f, MouseDeltaY = 10f };
        Frame(input, bindings, raw);
        Assert.Equal(mx, input.GetAxis("TouchX"), 4);
        Assert.Equal(my, input.GetAxis("TouchY"), 4);
        // A new raw state drops the mouse movement, so the pad is read by itself. Full deflection
        // gives 4 on both axes at sensitivity 1, without the mouse's vertical flip.
        raw = new RawDeviceState { GamepadConnected = true };
        raw.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
        raw.GamepadAxes[(int)GamepadAxis.RightY] = 1f;
        Frame(input, bindings, raw);
        Assert.Equal(px, input.GetAxis("TouchX"), 4);
        Assert.Equal(py, input.GetAxis("TouchY"), 4);
    }

    [Theory]
    [InlineData(0.2f, 0.3f, 0.125f)]
    [InlineData(0.4f, 0.3f, 0f)]
    [InlineData(0f, 0.3f, 0.3f)]
    public void EachStickHasItsOwnDeadZone(float deadZone, float travel, float read)
    {
        var (input, bindings) = Table();
        bindings.LeftStickDeadZone = deadZone;
        // The right stick gets a far larger zone, and its travel of 0.8 stays inside it. TouchX
        // must then be 0 even when the left stick reads a value.
        bindings.RightStickDeadZone = 0.9f;
        var raw = new RawDeviceState { GamepadConnected = true };
        raw.GamepadAxes[(int)GamepadAxis.LeftX] = travel;
        raw.GamepadAxes[(int)GamepadAxis.RightX] = 0.8f;
        Frame(input, bindings, raw);
        // Travel beyond the dead zone is stretched to start again from 0: (0.3 - 0.2) / (1 - 0.2)
        // = 0.125. Travel inside the zone gives 0, and a zone of 0 leaves the 0.3 unchanged.
        Assert.Equal(read, input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, input.GetAxis("TouchX"));
    }

    [Fact]
    public void ControlsSurviveTheirSaveCodesAndPromptsNameThem()
    {
        var controls = new[]
        {
            InputControl.None, InputControl.Of(Key.Space), InputControl.Of(Key.F12), InputControl.Of(MouseButton.Middle),
            InputControl.Of(GamepadButton.DpadRight), InputControl.Trigger(GamepadAxis.RightTrigger),
        };
        // The sample takes one or more controls of each kind, including None, since an empty slot
        // has to survive saving as well.
        foreach (var c in controls)
        {
            Assert.True(InputControl.TryFromSaveCode(c.SaveCode, out var back));
            Assert.Equal(c, back);
        }
        // Codes that belong to no control must give false and not throw, so a damaged or unknown
        // saved value can be handled by the caller.
        foreach (int bad in new[] { -1, 150, 203, 399, 400, 9999 }) Assert.False(InputControl.TryFromSaveCode(bad, out _));
        // Prompts come from the default bindings, with the gamepad flag choosing between the
        // keyboard and mouse slots and the pad. Movement on a pad has no button of its own, so it
        // is named after the stick, LS.
        var (_, bindings) = Table();
        Assert.Equal("TAB", bindings.Describe("LockOn", gamepad: false));
        Assert.Equal("RB", bindings.Describe("LockOn", gamepad: true));
        Assert.Equal("LS", bindings.Describe("MoveForward", gamepad: true));
        Assert.Equal("LMB", bindings.Describe("Attack", gamepad: false));
        Assert.Equal("RT", bindings.Describe("Fire", gamepad: true));
        Assert.Equal("1", bindings.Describe("Spell1", gamepad: false));
    }
}
