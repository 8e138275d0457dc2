// FrameCounter: the on-screen frame-rate display (frames per second, frame time, draw calls) on one thin line
// along the top left edge of every scene, above the interface's own corner. F3 shows and hides it, and the choice is kept as the "FrameCounter" setting. Its texts
// come from small caches of formatted numbers, so showing it allocates nothing once each value has been seen.
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Rendering;

public sealed class FrameCounter
{
    /// <summary>The preference key of the counter's visibility (0 hidden, 1 shown).</summary>
    public const string SettingKey = "FrameCounter";

    /// <summary>The key that shows and hides the counter.</summary>
    public const Key ToggleKey = Key.F3;

    /// <summary>Overlay layer: above the interface and its fades.</summary>
    public const int Layer = 10_000;

    private readonly World _world;
    private readonly IntSetting _setting;
    private readonly FrameTimes _times;
    private readonly NumberTexts _fps = new(" FPS", 0);
    private readonly NumberTexts _milliseconds = new(" ms", 1);
    private readonly NumberTexts _draws = new(" draws", 0);

    private FrameCounter(World world)
    {
        _world = world;
        _setting = Settings.Of(world).Int(SettingKey, 0, 0, 1);
        _times = FrameTimes.Of(world);
        world.AddFrameHook(FramePhase.EndOfFrame, FrameOrder.FrameCounter, Update);
    }

    public static FrameCounter Of(World world) => world.GetOrAddService(w => new FrameCounter(w));

    /// <summary>Whether the counter is shown; setting it saves the choice.</summary>
    public bool Visible
    {
        get => _setting.Value == 1;
        set => _setting.Value = value ? 1 : 0;
    }

    // The texts shown, refreshed twice a second with the frame-rate window.
    internal string FpsText { get; private set; } = "";
    internal string FrameText { get; private set; } = "";
    internal string DrawsText { get; private set; } = "";

    private void Update()
    {
        if (_world.Input.WasKeyPressed(ToggleKey)) Visible = !Visible;
        if (!Visible) return;
        FpsText = _fps.Of(_times.FramesPerSecond);
        FrameText = _milliseconds.Of(_times.AverageFrameMilliseconds);
        DrawsText = _draws.Of(_times.LastDrawCalls);

        var overlay = Overlay.Of(_world);
        const float height = 18f, size = 14f, column = 76f;
        var background = new Vector4(0f, 0f, 0f, 0.6f);
        var white = new Vector4(1f, 1f, 1f, 1f);
        overlay.SetClip(default);
        overlay.Rect(new Vector4(0f, 0f, column * 3 + 12f, height), background, Layer);
        overlay.Text(FpsText, new Vector4(6f, 0f, column, height), size, white, layer: Layer + 1);
        overlay.Text(FrameText, new Vector4(6f + column, 0f, column, height), size, white, layer: Layer + 1);
        overlay.Text(DrawsText, new Vector4(6f + column * 2, 0f, column + 6f, height), size, white, layer: Layer + 1);
    }

    /// <summary>"123 FPS"-style texts for whole numbers or tenths, each built once and kept.</summary>
    private sealed class NumberTexts
    {
        private const int Limit = 100_000;
        private readonly string _suffix;
        private readonly int _decimals;
        private readonly Dictionary<int, string> _texts = new();

        public NumberTexts(string suffix, int decimals)
        {
            _suffix = suffix;
            _decimals = decimals;
        }

        public string Of(double value)
        {
            double scale = _decimals == 1 ? 10.0 : 1.0;
            int key = (int)Math.Clamp(Math.Round(double.IsFinite(value) ? value * scale : 0.0), 0, Limit);
            if (!_texts.TryGetValue(key, out var text))
            {
                text = (key / scale).ToString(_decimals == 1 ? "0.0" : "0", CultureInfo.InvariantCulture) + _suffix;
                _texts[key] = text;
            }
            return text;
        }
    }
}
