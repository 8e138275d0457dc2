// ScreenNotice: one line the player must be told whatever scene is showing (progress that cannot be saved), drawn
// at the top of the window above every canvas and fade for a few real seconds. It belongs to the world, not to a
// scene, so a scene change does not take it away; showing it again keeps it up longer.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>The world's notice line.</summary>
public sealed class ScreenNotice
{
    /// <summary>Above fades (<see cref="ScreenFade.TopLayer"/>) and every canvas.</summary>
    public const int Layer = ScreenFade.TopLayer + 500;

    /// <summary>Text size in window pixels at 720 lines; it scales with the window's height.</summary>
    public const float FontSize = 24f;

    private static readonly Vector4 Background = new(0.45f, 0.08f, 0.07f, 0.9f);

    private readonly World _world;
    private double _until = double.NegativeInfinity;

    private ScreenNotice(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.EndOfFrame, Draw);
    }

    /// <summary>The notice line of <paramref name="world"/>, installed on first use.</summary>
    public static ScreenNotice Of(World world) => world.GetOrAddService(w => new ScreenNotice(w));

    /// <summary>The text shown now, or null.</summary>
    public string? Text => _world.Time.RealTimeAsDouble < _until ? _text : null;

    private string? _text;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> real seconds from now (longer if it is already up for longer).</summary>
    public void Show(string text, float seconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!float.IsFinite(seconds) || seconds <= 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A notice needs a positive time.");
        if (text != _text) _world.Log.Info($"Notice: {text}");
        double until = _world.Time.RealTimeAsDouble + seconds;
        _until = text == _text ? Math.Max(_until, until) : until;
        _text = text;
    }

    private void Draw()
    {
        if (Text is not string text) return;
        var display = Display.Of(_world);
        float width = MathF.Max(1, display.WindowWidth), height = MathF.Max(1, display.WindowHeight);
        float size = FontSize * height / 720f;
        var measured = TextMetrics.Measure(text, size);
        float boxWidth = MathF.Min(width - 16f, measured.X + 2f * size);
        var box = new Vector4((width - boxWidth) / 2f, size * 0.8f, boxWidth, size * 2f);
        var overlay = Overlay.Of(_world);
        var clip = overlay.CurrentClip;
        overlay.SetClip(default);
        overlay.Rect(box, Background, Layer, cornerRadius: size * 0.4f);
        overlay.Text(text, box, size, InterfaceTheme.Text, TextAlign.Center, TextEffect.Shadow, Layer);
        overlay.SetClip(clip);
    }
}
