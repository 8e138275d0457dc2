/*
 * Checks that the on-screen stick and buttons feed the same named axes and buttons that game code
 * reads. Layout builds a small kit of controls and runs one frame; the tests then send touches
 * with finger ids, or a scripted tap, and read the world's input. Visibility, the kit's mode and a
 * canvas group each decide whether a touch counts.
 */
using System.Numerics;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;

namespace Mistblade.Engine.Tests.Interface;

public sealed class TouchControlTests
{
    private static (InterfaceFixture F, TouchControls Kit, TouchStick Stick, TouchButton Jump) Layout(bool touch = true)
    {
        var f = new InterfaceFixture(1920, 1080, touch);
        var kit = InterfaceBuilder.CreateBox(f.Root, "Kit");
        var controls = kit.SceneObject.AddComponent(new TouchControls());
        var zone = InterfaceBuilder.CreateBox(kit.Transform, "Stick Zone");
        // The right anchor at half width keeps the stick's zone off the jump button's side of the
        // screen.
        zone.AnchorMax = new Vector2(0.5f, 1f);
        var stick = zone.SceneObject.AddComponent(new TouchStick { Radius = 100, DeadZone = 0.1f, Floating = true });
        var jumpBox = InterfaceBuilder.CreateBox(kit.Transform, "Jump").Place(Anchor.BottomRight, new Vector2(-100, -100), new Vector2(200, 200));
        var jump = jumpBox.SceneObject.AddComponent(new TouchButton { InputName = "Jump", ShowIn = TouchMode.Normal });
        // One frame lays out the boxes, so touches sent by a test find their targets; it also uses
        // up frame 0 of the input.
        f.Frame();
        return (f, controls, stick, jump);
    }

    /// <summary>
    /// Offsets are divided by the radius of 100 and rescaled beyond the dead zone of 0.1: 55 gives
    /// (0.55 - 0.1) / 0.9 = 0.5. Screen y grows downwards while the axis grows upwards, so -200
    /// reads as +1.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]     // full push right
    [InlineData(0f, -200f, 0f, 1f)]    // past the rim upwards: clamped to 1
    [InlineData(5f, 0f, 0f, 0f)]       // inside the dead zone
    [InlineData(55f, 0f, 0.5f, 0f)]    // half way out of the dead zone
    public void TheStickFeedsTheMoveAxesInTheSameFrame(float dx, float dy, float h, float v)
    {
        var (f, _, stick, _) = Layout();
        // The stick floats, so its centre is where the finger lands and the offsets count from
        // there.
        var origin = new Vector2(500, 600);
        f.Down(origin, id: 2);
        f.Move(origin + new Vector2(dx, dy), id: 2);
        Assert.Equal(h, f.World.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, f.World.Input.GetAxis("Vertical"), 3);
        Assert.True(stick.IsHeld);
        f.Up(origin, id: 2);
        Assert.Equal(0f, f.World.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void ATapOnATouchButtonIsAPressOfThatFrameAndAFarPushRuns()
    {
        var (f, _, _, _) = Layout();
        // The tap falls on the jump box, whose centre is 200 in from the right and bottom edges:
        // 1920 - 200 and 1080 - 200.
        var script = InputScript.Parse("2 tap 1720 880\n", f.World.Input); // frame 0 was the set-up frame
        f.World.Input.AddDevice(new ScriptInputDevice(script));
        var down = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            f.Frame();
            down.Add(f.World.Input.GetButtonDown("Jump"));
        }
        Assert.Equal(new[] { false, true, false }, down);

        f.Down(new Vector2(500, 600), id: 3);
        // A push of 100 is the full radius, which also holds the Run button.
        f.Move(new Vector2(600, 600), id: 3);
        Assert.True(f.World.Input.GetButton("Run"));
    }

    [Fact]
    public void HiddenControlsTakeNoTouchesAndLayoutsSwitch()
    {
        var (f, kit, stick, jump) = Layout(touch: false);
        f.Down(new Vector2(500, 600));
        f.Move(new Vector2(600, 600));
        Assert.Equal(0f, f.World.Input.GetAxis("Horizontal"));
        Assert.False(stick.IsHeld);
        f.Up(new Vector2(600, 600));

        f.Ui.TouchControlsVisible = true;
        f.Frame();
        f.Down(new Vector2(1720, 880), id: 7);
        Assert.True(f.World.Input.GetButton("Jump"));
        kit.Mode = TouchMode.Swimming; // the jump button is not part of the swimming layout: released, hidden
        // Finger 7 is still down here, so the release comes from the change of mode and not from a
        // lifted finger.
        f.Frame();
        f.Frame();
        Assert.False(f.World.Input.GetButton("Jump"));
        Assert.False(jump.IsHeld);

        // A locked group (the camera's focus mode) stops the controls.
        kit.Mode = TouchMode.Normal;
        // The group sits on the kit's object, above the stick in the hierarchy, and so governs the
        // stick as well.
        kit.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        f.Frame();
        f.Down(new Vector2(500, 600), id: 8);
        f.Move(new Vector2(600, 600), id: 8);
        Assert.Equal(0f, f.World.Input.GetAxis("Horizontal"));
    }
}
