// Graphic: the base of everything an interface object draws (images, panels, text, on-screen controls), and
// the drawing context the interface system hands it: the frame's overlay, the canvas's layer, the opacity of
// the groups above and the clip. A graphic draws in its object's box; it never lays itself out.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>Something an interface object draws in its box. Colours are RGBA 0..1.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour (tint of a texture), multiplied by the state tint of a button using it and the groups' alpha.</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Whether pointers hit this graphic (and so stop at it and reach the button or control above it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The button or slider whose state tints this graphic (its target graphic), if any.</summary>
    internal Selectable? TintOwner;

    /// <summary>True when pointers hit the circle inscribed in the box rather than the whole box.</summary>
    internal virtual bool HitsRound => false;

    internal abstract void Draw(DrawContext ctx, Vector4 rect);

    /// <summary>The colour to draw with after the owner's state tint and the groups' alpha.</summary>
    internal Vector4 FinalColor(DrawContext ctx, Vector4 color)
    {
        if (TintOwner is { IsDestroyed: false } owner) color *= owner.CurrentTint;
        color.W *= ctx.Alpha;
        return color;
    }
}

/// <summary>What a graphic draws with during one layout pass.</summary>
internal sealed class DrawContext
{
    public Overlay Overlay = null!;
    public Log Log = null!;
    public int Layer;
    /// <summary>Opacity of the groups above, 0..1.</summary>
    public float Alpha = 1f;
    /// <summary>Window pixels per reference pixel at the object being drawn.</summary>
    public Vector2 Unit = Vector2.One;
    /// <summary>The clip of the object being drawn (width 0: none).</summary>
    public Vector4 Clip;

    /// <summary>Draws a sprite's shape filling <paramref name="rect"/>.</summary>
    public void Shape(Sprite? sprite, Vector4 rect, Vector4 color)
    {
        if (color.W <= 0f || rect.Z <= 0f || rect.W <= 0f) return;
        sprite ??= Sprite.Box;
        switch (sprite.Shape)
        {
            case SpriteShape.Rectangle:
                Overlay.Rect(rect, color, Layer);
                break;
            case SpriteShape.RoundedRectangle:
                Overlay.Rect(rect, color, Layer, MathF.Min(sprite.CornerRadius * Unit.Y, MathF.Min(rect.Z, rect.W) * 0.5f));
                break;
            case SpriteShape.Circle:
                Overlay.Circle(Center(rect), MathF.Min(rect.Z, rect.W) * 0.5f, color, Layer);
                break;
            case SpriteShape.Ring:
            {
                float r = MathF.Min(rect.Z, rect.W) * 0.5f;
                Overlay.Ring(Center(rect), r, MathF.Min(r, sprite.RingThickness * Unit.Y), color, Layer);
                break;
            }
            default:
                if (sprite.Texture == null)
                {
                    Log.WarningOnce("sprite-missing:" + sprite.Name, $"Interface sprite '{sprite.Name}' has no texture; a plain box is drawn instead.");
                    Overlay.Rect(rect, color, Layer);
                }
                else Overlay.Image(sprite.Texture, rect, color, sprite.Uv, Layer);
                break;
        }
    }

    /// <summary>Draws the outline of a sprite's shape.</summary>
    public void Outline(Sprite? sprite, Vector4 rect, Vector4 color, float thickness)
    {
        if (color.W <= 0f || thickness <= 0f) return;
        sprite ??= Sprite.Box;
        switch (sprite.Shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
                Overlay.Ring(Center(rect), MathF.Min(rect.Z, rect.W) * 0.5f, thickness, color, Layer);
                break;
            case SpriteShape.RoundedRectangle:
                Overlay.RectOutline(rect, color, thickness, Layer, MathF.Min(sprite.CornerRadius * Unit.Y, MathF.Min(rect.Z, rect.W) * 0.5f));
                break;
            default:
                Overlay.RectOutline(rect, color, thickness, Layer);
                break;
        }
    }

    /// <summary>Narrows the clip to <paramref name="rect"/> for the following commands; returns the clip to restore.</summary>
    public Vector4 PushClip(Vector4 rect)
    {
        var previous = Overlay.CurrentClip;
        Overlay.SetClip(Intersect(previous, rect));
        return previous;
    }

    public void PopClip(Vector4 previous) => Overlay.SetClip(previous);

    public static Vector2 Center(Vector4 r) => new(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);

    /// <summary>Intersection of two boxes, where width 0 in <paramref name="clip"/> means "no clip".</summary>
    public static Vector4 Intersect(Vector4 clip, Vector4 rect)
    {
        if (clip.Z <= 0f) return rect.Z <= 0f ? new Vector4(rect.X, rect.Y, 1e-3f, 0) : rect;
        float x0 = MathF.Max(clip.X, rect.X), y0 = MathF.Max(clip.Y, rect.Y);
        float x1 = MathF.Min(clip.X + clip.Z, rect.X + rect.Z), y1 = MathF.Min(clip.Y + clip.W, rect.Y + rect.W);
        // An empty intersection keeps a tiny positive width so that it still clips (width 0 would mean "none").
        return new Vector4(x0, y0, MathF.Max(1e-3f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
