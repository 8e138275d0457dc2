using System.Numerics;
using Mistblade.Engine.Interface;

namespace Mistblade.Engine.Tests.Interface;

public sealed class LayoutTests
{
    // window, match, anchor, position, size → box in window pixels
    public static TheoryData<int, int, float, float, float, float, float, float, float, float, float, float, float> Placements => new()
    {
        // At the reference resolution reference pixels are window pixels.
        { 1920, 1080, 0.5f, 0, 0, 40, 40, 200, 100, 40, 40, 200, 100 },
        // 720p is two thirds of it, 4K twice it.
        { 1280, 720, 0.5f, 0, 0, 40, 40, 200, 100, 26.667f, 26.667f, 133.333f, 66.667f },
        { 3840, 2160, 0.5f, 0, 0, 40, 40, 200, 100, 80, 80, 400, 200 },
        // A bottom right anchor keeps the margin to that corner.
        { 1280, 720, 0.5f, 1, 1, -40, -40, 200, 100, 1120, 626.667f, 133.333f, 66.667f },
        // Another aspect: the scale blends width and height fits (0.667 and 0.948 → 0.795).
        { 1280, 1024, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 560.5f, 472.25f, 159f, 79.5f },
        // Fitting the width alone, or the height alone.
        { 1280, 1024, 0f, 0.5f, 0.5f, 0, 0, 300, 300, 540, 412, 200, 200 },
        { 1280, 1024, 1f, 0, 0, 0, 0, 1080, 100, 0, 0, 1024, 94.815f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchoredBoxesScaleWithTheWindow(int w, int h, float match, float ax, float ay, float px, float py, float sx, float sy,
        float ex, float ey, float ew, float eh)
    {
        var f = new InterfaceFixture(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        var box = InterfaceBuilder.CreateBox(f.Root, "Box").Place(new Vector2(ax, ay), new Vector2(px, py), new Vector2(sx, sy));
        f.Frame();
        AssertBox(new Vector4(ex, ey, ew, eh), box.ScreenRect);
    }

    [Fact]
    public void StretchedBoxesNestAndScaleAroundTheirPivot()
    {
        var f = new InterfaceFixture(1920, 1080);
        var panel = InterfaceBuilder.CreateBox(f.Root, "Panel").Stretch(10, 20, 30, 40);
        var child = InterfaceBuilder.CreateBox(panel.Transform, "Child").Place(Anchor.TopLeft, new Vector2(10, 10), new Vector2(100, 50));
        f.Frame();
        AssertBox(new Vector4(10, 20, 1880, 1020), panel.ScreenRect);
        AssertBox(new Vector4(20, 30, 100, 50), child.ScreenRect);

        // Half scale around the panel's centre: the panel shrinks to its middle and the child's offsets shrink with it.
        panel.Scale = new Vector2(0.5f);
        f.Frame();
        AssertBox(new Vector4(480, 275, 940, 510), panel.ScreenRect);
        AssertBox(new Vector4(485, 280, 50, 25), child.ScreenRect);

        // The window grows: the same layout follows without any change by the game.
        panel.Scale = Vector2.One;
        var display = Rendering.Display.Of(f.World);
        display.WindowWidth = 3840;
        display.WindowHeight = 2160;
        f.Frame();
        AssertBox(new Vector4(20, 40, 3760, 2040), panel.ScreenRect);
    }

    [Fact]
    public void APopUpPlacedAtAScreenPointLandsThere()
    {
        var f = new InterfaceFixture(1280, 720);
        var pop = InterfaceBuilder.CreateBox(f.Root, "Pop").Place(Anchor.Center, Vector2.Zero, new Vector2(90, 30));
        f.Frame();
        pop.PlaceAtScreenPoint(new Vector2(300, 200));
        f.Frame();
        Assert.Equal(300f, pop.ScreenCenter.X, 2);
        Assert.Equal(200f, pop.ScreenCenter.Y, 2);
    }

    private static void AssertBox(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
        Assert.Equal(expected.Z, actual.Z, 1);
        Assert.Equal(expected.W, actual.W, 1);
    }
}
