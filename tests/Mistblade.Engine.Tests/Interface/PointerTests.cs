/*
 * Tests which interface element a pointer reaches and when a pointer counts as being over the
 * interface. The first test overlaps two counting buttons, changes one thing about the stacking,
 * taps the shared point and reads both counters. The second asks the interface system about points
 * directly, then presses with separate pointer ids and asks about each id. Both run an empty frame
 * first, so the layout is in place before any hit is tested.
 */
using System.Numerics;
using Mistblade.Engine.Interface;

namespace Mistblade.Engine.Tests.Interface;

public sealed class PointerTests
{
    public enum Stack { LaterSiblingOnTop, OrderRaisesTheFirst, PanelBlocks, GroupLetsPointersThrough, HigherCanvasWins, CaptionDoesNotBlock }

    // Two buttons A (created first) and B overlap at the tap point; which one gets the click?
    [Theory]
    [InlineData(Stack.LaterSiblingOnTop, 0, 1)]
    [InlineData(Stack.OrderRaisesTheFirst, 1, 0)]
    [InlineData(Stack.PanelBlocks, 0, 0)]
    [InlineData(Stack.GroupLetsPointersThrough, 0, 1)]
    [InlineData(Stack.HigherCanvasWins, 1, 0)]
    [InlineData(Stack.CaptionDoesNotBlock, 0, 1)]
    public void TheTopMostElementTakesTheTap(Stack stack, int clicksA, int clicksB)
    {
        var f = new InterfaceFixture();
        // The window centre lies in both buttons: A covers x 810 to 1110 and B covers 860 to 1160.
        var at = new Vector2(960, 540);
        var parentA = f.Root;
        // Only A moves to the front canvas. B is created later but stays on the fixture's canvas,
        // so the canvas order has to outweigh the order of creation.
        if (stack == Stack.HigherCanvasWins) parentA = InterfaceBuilder.CreateCanvas(f.Scene, "Front", sortOrder: 5).Transform;
        var (a, countA) = f.CountingButton(parentA, "A", "A", Anchor.Center, Vector2.Zero, new Vector2(300, 200));
        var (b, countB) = f.CountingButton(f.Root, "B", "B", Anchor.Center, new Vector2(50, 0), new Vector2(300, 200));
        switch (stack)
        {
            case Stack.OrderRaisesTheFirst:
                // Lifts A above B, its later sibling, which would otherwise take the tap.
                a.Layout().Order = 1;
                break;
            case Stack.PanelBlocks:
            case Stack.GroupLetsPointersThrough:
            {
                // Created after both buttons, the panel lies over them and takes the tap itself,
                // unless its group lets pointers through to B.
                var panel = InterfaceBuilder.CreatePanel(f.Root, "Panel");
                if (stack == Stack.GroupLetsPointersThrough) panel.SceneObject.AddComponent(new CanvasGroup { BlocksInput = false });
                break;
            }
            case Stack.CaptionDoesNotBlock:
                // The label is also created last and lies on top, yet the tap still has to reach
                // B.
                InterfaceBuilder.CreateLabel(f.Root, "Caption", "over both", 60);
                break;
        }
        f.Frame();
        f.Tap(at);
        Assert.Equal(clicksA, countA());
        Assert.Equal(clicksB, countB());
    }

    [Fact]
    public void PointerOverInterfaceFollowsTheMouseAndIgnoresTheLookPad()
    {
        var f = new InterfaceFixture(touch: true);
        var kit = InterfaceBuilder.CreateBox(f.Root, "Kit");
        kit.SceneObject.AddComponent(new TouchControls());
        InterfaceBuilder.CreateBox(kit.Transform, "Look").SceneObject.AddComponent(new TouchLookPad());
        f.CountingButton(f.Root, "Pause", "II", Anchor.TopRight, new Vector2(-20, 20), new Vector2(100, 100));
        f.Frame();
        // The Pause button covers x 1800 to 1900 and y 20 to 120, so this point is its centre; the
        // next one is over the look pad only.
        Assert.True(f.Ui.IsOverInterface(new Vector2(1850, 70)));
        Assert.False(f.Ui.IsOverInterface(new Vector2(900, 500)));
        Assert.NotNull(f.Ui.HitTest(new Vector2(900, 500))); // the look pad is hit, but is not "interface"

        f.Down(new Vector2(1850, 70), id: 4);
        Assert.True(f.World.Input.PointerOverInterface);
        Assert.True(f.Ui.IsPointerOverInterface(4));
        // Pointer 4 is lifted before pointer 5 goes down, so the last check concerns the look
        // pad's pointer alone.
        f.Up(new Vector2(1850, 70), id: 4);
        f.Down(new Vector2(900, 500), id: 5);
        Assert.False(f.Ui.IsPointerOverInterface(5));
    }
}
