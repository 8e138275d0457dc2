// Overlay: the 2D draw list of a frame, in window pixels (origin top left). The interface fills it and
// immediate-mode drawers (full-screen fades, diagnostics) add to it; the host draws it over the 3D image in
// the order of each command's layer, then of submission. Cleared at the start of every frame.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

/// <summary>The kinds of 2D command. <see cref="ImageSector"/> is a pie slice of a box: a texture region (or plain
/// colour) cut to the angles, centred on the box, as a radial fill of an icon.</summary>
public enum DrawKind { Rect, RoundedRect, RectOutline, Circle, Ring, Sector, Line, Text, Image, ImageSector }

public enum TextAlign { Left, Center, Right }

/// <summary>Extra drawing of a text for readability over the 3D image.</summary>
[Flags]
public enum TextEffect { None = 0, Shadow = 1, Outline = 2 }

/// <summary>The faces of the bundled font: body text and heavy headings.</summary>
public enum TextFont { Body, Heading }

/// <summary>One 2D drawing command. Rect is (x, y, width, height) in pixels; colours RGBA 0..1.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int Layer;
    public Vector4 Rect;
    public Vector4 Color;
    /// <summary>Corner radius (rounded rect), radius (circle, ring, sector) or line end point packed in Rect.</summary>
    public float Radius;
    public float Thickness;
    /// <summary>Sector and arc start and end angles in degrees, clockwise from 12 o'clock (a ring with equal angles is whole).</summary>
    public float StartAngle, EndAngle;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public TextEffect Effect;
    /// <summary>Colour of the text's shadow or outline; all zero means the host's default (translucent black).</summary>
    public Vector4 EffectColor;
    public TextFont Font;
    public Texture? Texture;
    /// <summary>Texture region in 0..1 (u, v, width, height).</summary>
    public Vector4 Uv;
    /// <summary>Clip rectangle (x, y, width, height); width 0 means no clipping.</summary>
    public Vector4 Clip;
}

/// <summary>Measures text for layout. The window host installs the real font metrics; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);

    /// <summary>Size of the text in one face of the font; measurers with a single face ignore the face.</summary>
    Vector2 Measure(string text, float fontSize, TextFont font) => Measure(text, fontSize);
}

public static class TextMetrics
{
    private sealed class Estimate : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    }

    // Class-wide: one font serves the whole process. The window host replaces it once at start-up.
    private static ITextMeasurer _measurer = new Estimate();

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? new Estimate();
    }

    public static Vector2 Measure(string text, float fontSize) => _measurer.Measure(text, fontSize);

    public static Vector2 Measure(string text, float fontSize, TextFont font) => _measurer.Measure(text, fontSize, font);
}

public sealed class Overlay
{
    private DrawCommand[] _commands = new DrawCommand[512];
    private int _count;
    private Vector4 _clip;

    public Overlay(World world) => world.AddFrameHook(FramePhase.Input, FrameOrder.OverlayClear, Clear);

    public static Overlay Of(World world) => world.GetOrAddService(w => new Overlay(w));

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    public void Clear()
    {
        // Drop references held by last frame's commands so textures and strings can be collected.
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _clip = default;
    }

    /// <summary>Clips the following commands to a rectangle (width 0 turns clipping off).</summary>
    public void SetClip(Vector4 rect) => _clip = rect;

    /// <summary>The clip rectangle the next commands get (width 0: none).</summary>
    public Vector4 CurrentClip => _clip;

    public ref DrawCommand Add(DrawKind kind, int layer)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        c.Layer = layer;
        c.Clip = _clip;
        c.Uv = new Vector4(0, 0, 1, 1);
        return ref c;
    }

    public void Rect(Vector4 rect, Vector4 color, int layer = 0, float cornerRadius = 0f)
    {
        ref var c = ref Add(cornerRadius > 0 ? DrawKind.RoundedRect : DrawKind.Rect, layer);
        c.Rect = rect; c.Color = color; c.Radius = cornerRadius;
    }

    public void RectOutline(Vector4 rect, Vector4 color, float thickness, int layer = 0, float cornerRadius = 0f)
    {
        ref var c = ref Add(DrawKind.RectOutline, layer);
        c.Rect = rect; c.Color = color; c.Thickness = thickness; c.Radius = cornerRadius;
    }

    public void Circle(Vector2 center, float radius, Vector4 color, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Circle, layer);
        c.Rect = new Vector4(center, 0, 0); c.Radius = radius; c.Color = color;
    }

    public void Ring(Vector2 center, float radius, float thickness, Vector4 color, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Ring, layer);
        c.Rect = new Vector4(center, 0, 0); c.Radius = radius; c.Thickness = thickness; c.Color = color;
    }

    /// <summary>The part of a ring between two angles, degrees clockwise from 12 o'clock (a radial fill of a ring).</summary>
    public void Arc(Vector2 center, float radius, float thickness, float startDegrees, float endDegrees, Vector4 color, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Ring, layer);
        c.Rect = new Vector4(center, 0, 0); c.Radius = radius; c.Thickness = thickness; c.Color = color;
        c.StartAngle = startDegrees; c.EndAngle = endDegrees;
    }

    /// <summary>A filled pie slice, angles in degrees clockwise from 12 o'clock.</summary>
    public void Sector(Vector2 center, float radius, float startDegrees, float endDegrees, Vector4 color, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Sector, layer);
        c.Rect = new Vector4(center, 0, 0); c.Radius = radius; c.StartAngle = startDegrees; c.EndAngle = endDegrees; c.Color = color;
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Vector4 color, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Line, layer);
        c.Rect = new Vector4(from, to.X, to.Y); c.Thickness = thickness; c.Color = color;
    }

    /// <summary>Text whose box is <paramref name="rect"/>; it is aligned horizontally and centred vertically in it.</summary>
    public void Text(string text, Vector4 rect, float fontSize, Vector4 color, TextAlign align = TextAlign.Left,
        TextEffect effect = TextEffect.None, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Text, layer);
        c.Text = text; c.Rect = rect; c.FontSize = fontSize; c.Color = color; c.Align = align; c.Effect = effect;
    }

    /// <summary>Text in a face of the font with a coloured shadow or outline.</summary>
    public void Text(string text, Vector4 rect, float fontSize, Vector4 color, TextAlign align, TextEffect effect,
        Vector4 effectColor, TextFont font, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Text, layer);
        c.Text = text; c.Rect = rect; c.FontSize = fontSize; c.Color = color; c.Align = align; c.Effect = effect;
        c.EffectColor = effectColor; c.Font = font;
    }

    public void Image(Texture texture, Vector4 rect, Vector4 tint, Vector4 uv, int layer = 0)
    {
        ref var c = ref Add(DrawKind.Image, layer);
        c.Texture = texture; c.Rect = rect; c.Color = tint; c.Uv = uv;
    }

    /// <summary>The part of a box (textured, or plain colour without a texture) between two angles around its
    /// centre, degrees clockwise from 12 o'clock: the radial fill of an icon.</summary>
    public void ImageSector(Texture? texture, Vector4 rect, Vector4 tint, Vector4 uv, float startDegrees, float endDegrees, int layer = 0)
    {
        ref var c = ref Add(DrawKind.ImageSector, layer);
        c.Texture = texture; c.Rect = rect; c.Color = tint; c.Uv = uv; c.StartAngle = startDegrees; c.EndAngle = endDegrees;
    }
}
