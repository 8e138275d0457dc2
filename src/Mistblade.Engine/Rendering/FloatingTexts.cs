// Floating texts and world labels: words anchored in the world and drawn flat on the interface layer (the
// Overlay) at the screen point of their anchor. Floating texts are short-lived (damage numbers, pick-ups): they
// pop, rise and fade, and need no scene object. World labels stay on an object (names, prompts) and hide beyond a
// distance. Both are projected with the drawing camera after the cameras have their final pose (end of frame).
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

/// <summary>How a floating text looks and moves.</summary>
public struct FloatingTextStyle
{
    /// <summary>Text height in window pixels.</summary>
    public float FontSize;

    /// <summary>Seconds the text is shown.</summary>
    public float Lifetime;

    /// <summary>Metres per second the anchor point rises.</summary>
    public float RiseSpeed;

    /// <summary>Seconds of fading at the end of the life.</summary>
    public float FadeTime;

    /// <summary>Seconds of the pop at the start (the text starts larger and settles).</summary>
    public float PopTime;

    /// <summary>Overlay layer; lower layers are drawn first.</summary>
    public int Layer;

    public TextEffect Effect;

    /// <summary>Texts farther than this from the camera are not drawn (metres; 0 = any distance).</summary>
    public float MaxDistance;

    /// <summary>Age in real time instead of game time.</summary>
    public bool UseRealTime;

    /// <summary>Damage-number defaults: 30 px, 1.2 s, rising 1.2 m/s, 0.4 s fade, outlined.</summary>
    public static FloatingTextStyle Default => new()
    {
        FontSize = 30f,
        Lifetime = 1.2f,
        RiseSpeed = 1.2f,
        FadeTime = 0.4f,
        PopTime = 0.15f,
        Layer = -100,
        Effect = TextEffect.Outline,
        MaxDistance = 0f,
    };
}

public sealed class FloatingTexts
{
    private struct Entry
    {
        public string Text;
        public Vector3 Position;
        public Transform? Anchor;
        public Vector4 Color;
        public float Age;
        public FloatingTextStyle Style;
    }

    private readonly World _world;
    private Entry[] _entries = new Entry[32];
    private int _count;
    private readonly SlotList<WorldLabel> _labels = new(static l => ref l.Slot);

    public FloatingTexts(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.EndOfFrame, FrameOrder.FloatingTexts, Draw);
    }

    public static FloatingTexts Of(World world) => world.GetOrAddService(w => new FloatingTexts(w));

    /// <summary>Texts shown now.</summary>
    public int Count => _count;

    /// <summary>Shows <paramref name="text"/> at a world point with the default style.</summary>
    public void Show(string text, Vector3 worldPosition, Vector4 color) => Show(text, worldPosition, color, FloatingTextStyle.Default);

    public void Show(string text, Vector3 worldPosition, Vector4 color, in FloatingTextStyle style) =>
        Add(text, worldPosition, null, color, style);

    /// <summary>Shows a text that rides on <paramref name="anchor"/> (offset in world axes) while it rises.</summary>
    public void Show(string text, Transform anchor, Vector3 offset, Vector4 color, in FloatingTextStyle style)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        Add(text, offset, anchor, color, style);
    }

    /// <summary>Removes every floating text.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    private void Add(string text, Vector3 position, Transform? anchor, Vector4 color, in FloatingTextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!float.IsFinite(style.Lifetime) || style.Lifetime <= 0f)
            throw new ArgumentException($"A floating text needs a positive lifetime, got {style.Lifetime}.", nameof(style));
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry { Text = text, Position = position, Anchor = anchor, Color = color, Style = style };
    }

    internal void Add(WorldLabel label) => _labels.Add(label);

    internal void Remove(WorldLabel label) => _labels.Remove(label);

    private void Draw()
    {
        var time = _world.Time;
        var camera = CameraSystem.Of(_world).Current;
        var overlay = Overlay.Of(_world);
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Age += e.Style.UseRealTime ? time.UnscaledDeltaTime : time.DeltaTime;
            bool anchorGone = e.Anchor != null && !e.Anchor.Alive();
            if (e.Age >= e.Style.Lifetime || anchorGone)
            {
                _entries[i] = _entries[--_count];
                _entries[_count] = default;
                i--;
                continue;
            }
            if (camera == null) continue;
            var world = (e.Anchor?.Position ?? Vector3.Zero) + e.Position + new Vector3(0f, e.Style.RiseSpeed * e.Age, 0f);
            float alpha = e.Style.FadeTime > 0f ? MathUtil.Clamp01((e.Style.Lifetime - e.Age) / e.Style.FadeTime) : 1f;
            float pop = e.Style.PopTime > 0f && e.Age < e.Style.PopTime ? 1f + 0.4f * (1f - e.Age / e.Style.PopTime) : 1f;
            DrawText(overlay, camera, e.Text, world, e.Color * new Vector4(1, 1, 1, alpha), e.Style.FontSize * pop,
                e.Style.Layer, e.Style.Effect, e.Style.MaxDistance, 0f);
        }
        if (camera == null) return;
        for (int i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            if (string.IsNullOrEmpty(l.Text)) continue;
            DrawText(overlay, camera, l.Text, l.Transform.Position + l.Offset, l.Color, l.FontSize, l.Layer, l.Effect, l.MaxDistance, l.FadeDistance);
        }
    }

    /// <summary>Draws a text centred on the screen point of <paramref name="world"/>; false when it is behind the camera or too far.</summary>
    internal static bool DrawText(Overlay overlay, Camera camera, string text, Vector3 world, Vector4 color, float fontSize,
        int layer, TextEffect effect, float maxDistance, float fadeDistance)
    {
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= camera.NearClip) return false;
        if (maxDistance > 0f)
        {
            float d = Vector3.Distance(camera.Transform.Position, world);
            if (d > maxDistance) return false;
            if (fadeDistance > 0f) color.W *= MathUtil.Clamp01((maxDistance - d) / fadeDistance);
        }
        if (color.W <= 0.002f) return false;
        var size = TextMetrics.Measure(text, fontSize);
        overlay.Text(text, new Vector4(screen.X - size.X * 0.5f - 4f, screen.Y - size.Y * 0.5f, size.X + 8f, size.Y), fontSize, color,
            TextAlign.Center, effect, layer);
        return true;
    }
}

/// <summary>A text that stays above its object (a name, a prompt), drawn on the interface layer and hidden when far.</summary>
public sealed class WorldLabel : Component
{
    public string Text = "";

    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Offset from the object's position in world axes (metres).</summary>
    public Vector3 Offset = new(0f, 2.2f, 0f);

    /// <summary>Text height in window pixels.</summary>
    public float FontSize = 22f;

    public int Layer = -100;

    public TextEffect Effect = TextEffect.Outline;

    /// <summary>Not drawn beyond this distance from the camera (metres; 0 = any distance).</summary>
    public float MaxDistance = 30f;

    /// <summary>Metres over which the label fades out before <see cref="MaxDistance"/>.</summary>
    public float FadeDistance = 5f;

    internal int Slot = -1;

    protected internal override void OnActivated() => FloatingTexts.Of(World).Add(this);
    protected internal override void OnDeactivated() => FloatingTexts.Of(World).Remove(this);
}
