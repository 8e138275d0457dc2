using Mistblade.Engine.Input;

namespace Mistblade.Engine.Tests.Input;

public sealed class InputTests
{
    [Fact]
    public void ScriptHoldsButtonsAndAxesUntilChangedAndPressedLastsOneFrame()
    {
        var input = new InputState();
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
        raw.GamepadAxes[(int)GamepadAxis.LeftY] = -0.1f; // inside the dead zone
        input.BeginFrame();
        bindings.Apply(raw, input);
        input.EndFrame();
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.True(input.GetButton("Run"));
        Assert.False(input.GetButton("Jump"));
    }
}
