/*
 * Checks a slider's value rules and its handling by pointer. Values are clamped to the bounds,
 * listeners hear of real changes only, and a drag maps the pointer's place along the bar to the
 * range. The fill is then read back through its anchor and its laid-out rectangle.
 */
using System.Numerics;
using Mistblade.Engine.Interface;

namespace Mistblade.Engine.Tests.Interface;

public sealed class SliderTests
{
    [Theory]
    [InlineData(0f, 100f, false, 150f, 100f)]
    [InlineData(0f, 100f, false, -5f, 0f)]
    [InlineData(0f, 100f, false, 42.5f, 42.5f)]
    [InlineData(0f, 10f, true, 6.6f, 7f)]
    [InlineData(20f, 30f, false, 0f, 20f)]
    public void TheValueStaysInItsRange(float min, float max, bool whole, float set, float expected)
    {
        var f = new InterfaceFixture();
        var slider = InterfaceBuilder.CreateBar(f.Root, "Bar", InterfaceTheme.Danger);
        slider.WholeNumbers = whole;
        slider.MaxValue = max;
        slider.MinValue = min;
        // Set last, so that the final bounds and rounding apply: with 20 to 30, setting 0 gives
        // 20, and with whole numbers 6.6 gives 7.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void BoundsClampTheValueAndChangesAreReportedOnce()
    {
        var f = new InterfaceFixture();
        var slider = InterfaceBuilder.CreateBar(f.Root, "Health", InterfaceTheme.Danger, 0, 100, 80);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.Value = 80;          // no change, no report
        slider.MaxValue = 50;       // clamps the value
        slider.Value = 20;
        // The minimum of 60 lifts the maximum from 50 and the value from 20, yet listeners get a
        // single report of 60.
        slider.MinValue = 60;       // above the maximum: both move
        Assert.Equal(new[] { 50f, 20f, 60f }, changes);
        Assert.Equal(60f, slider.MaxValue);
        Assert.Throws<ArgumentException>(() => slider.Value = float.NaN);
        Assert.Equal(0f, slider.NormalizedValue); // an empty range reads 0
    }

    [Fact]
    public void DraggingSetsTheValueAndTheFillFollows()
    {
        var f = new InterfaceFixture();
        var slider = InterfaceBuilder.CreateSlider(f.Root, "Speed", InterfaceTheme.Primary, 0, 10, 0);
        // Centred on a 1920 wide canvas, the bar spans x 460 to 1460, so 250 units along it is a
        // quarter of the range, or 2.5.
        slider.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(1000, 40));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        f.Frame();
        f.Down(new Vector2(460 + 250, 540));
        f.Move(new Vector2(460 + 750, 540));
        // Letting go beyond the bar's end adds no change; the value stays at 7.5.
        f.Up(new Vector2(2000, 540));
        Assert.Equal(new[] { 2.5f, 7.5f }, changes);
        Assert.Equal(0.75f, slider.FillImage!.Layout().AnchorMax.X, 3);
        // The anchor follows the value at once, but the rectangle is read after another layout
        // pass: 750 - 10 = 740.
        f.Frame();
        Assert.Equal(0.75f * 1000f - 10f, slider.FillImage!.Layout().ScreenRect.Z, 1); // the fill's insets are 5 on each side
    }
}
