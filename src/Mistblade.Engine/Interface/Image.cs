// Image and Panel: a sprite (shape or texture region) drawn in the object's box with a tint, an optional
// drop shadow and outline, and a fill amount that shows only part of it (horizontal, vertical or radial),
// as health bars and cooldown icons need. A panel is an image with the looks and the input blocking of a
// background plate.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

/// <summary>How an image shows a part of itself by <see cref="Image.FillAmount"/>.</summary>
public enum ImageFill { None, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: horizontal fills from the left or right, vertical from the bottom or top, radial from
/// the top, right, bottom or left. <see cref="Default"/> is left, bottom and top respectively.</summary>
public enum FillOrigin { Default, Left, Right, Top, Bottom }

/// <summary>An image: a sprite in the object's box.</summary>
public class Image : Graphic
{
    [Authored] private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain box.</summary>
    public Sprite? Sprite;

    /// <summary>Fits a textured sprite inside the box keeping its width-to-height ratio.</summary>
    public bool PreserveAspect;

    public ImageFill Fill = ImageFill.None;
    public FillOrigin FillOrigin = FillOrigin.Default;

    /// <summary>Radial fills grow clockwise (else counter-clockwise).</summary>
    public bool FillClockwise = true;

    /// <summary>Drop shadow colour (transparent: none) and its offset in reference pixels (y down).</summary>
    public Vector4 ShadowColor;
    public Vector2 ShadowOffset = new(0, 6);

    /// <summary>Outline colour and thickness in reference pixels (0: none).</summary>
    public Vector4 OutlineColor = new(1, 1, 1, 1);
    public float OutlineThickness;

    /// <summary>The shown part 0..1 (clamped) when <see cref="Fill"/> is not <see cref="ImageFill.None"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentException($"Fill amount must be finite, got {value}.", nameof(value));
    }

    internal override bool HitsRound => Sprite is { Shape: SpriteShape.Circle or SpriteShape.Ring };

    internal override void Draw(DrawContext ctx, Vector4 rect)
    {
        var color = FinalColor(ctx, Color);
        if (PreserveAspect && Sprite is { Shape: SpriteShape.Texture } s) rect = FitAspect(rect, s.Aspect);
        if (ShadowColor.W > 0f)
        {
            var shadow = ShadowColor;
            shadow.W *= ctx.Alpha * (Color.W);
            var offset = ShadowOffset * ctx.Unit;
            DrawFilled(ctx, new Vector4(rect.X + offset.X, rect.Y + offset.Y, rect.Z, rect.W), shadow);
        }
        DrawFilled(ctx, rect, color);
        if (OutlineThickness > 0f && OutlineColor.W > 0f)
        {
            var outline = OutlineColor;
            outline.W *= ctx.Alpha * Color.W;
            ctx.Outline(Sprite, rect, outline, OutlineThickness * ctx.Unit.Y);
        }
    }

    private void DrawFilled(DrawContext ctx, Vector4 rect, Vector4 color)
    {
        float amount = Fill == ImageFill.None ? 1f : _fillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f)
        {
            ctx.Shape(Sprite, rect, color);
            return;
        }
        switch (Fill)
        {
            case ImageFill.Horizontal:
            {
                float w = rect.Z * amount;
                var part = FillOrigin == FillOrigin.Right ? new Vector4(rect.X + rect.Z - w, rect.Y, w, rect.W) : new Vector4(rect.X, rect.Y, w, rect.W);
                var previous = ctx.PushClip(part);
                ctx.Shape(Sprite, rect, color);
                ctx.PopClip(previous);
                break;
            }
            case ImageFill.Vertical:
            {
                float h = rect.W * amount;
                var part = FillOrigin == FillOrigin.Top ? new Vector4(rect.X, rect.Y, rect.Z, h) : new Vector4(rect.X, rect.Y + rect.W - h, rect.Z, h);
                var previous = ctx.PushClip(part);
                ctx.Shape(Sprite, rect, color);
                ctx.PopClip(previous);
                break;
            }
            default:
                DrawRadial(ctx, rect, color, amount);
                break;
        }
    }

    private void DrawRadial(DrawContext ctx, Vector4 rect, Vector4 color, float amount)
    {
        float start = FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = 360f * amount;
        float a0 = FillClockwise ? start : start - sweep;
        float a1 = FillClockwise ? start + sweep : start;
        var center = DrawContext.Center(rect);
        float radius = MathF.Min(rect.Z, rect.W) * 0.5f;
        var sprite = Sprite;
        switch (sprite)
        {
            case { Shape: SpriteShape.Circle }:
                ctx.Overlay.Sector(center, radius, a0, a1, color, ctx.Layer);
                break;
            case { Shape: SpriteShape.Ring }:
                ctx.Overlay.Arc(center, radius, MathF.Min(radius, sprite.RingThickness * ctx.Unit.Y), a0, a1, color, ctx.Layer);
                break;
            case { Shape: SpriteShape.Texture, Texture: { } texture }:
                ctx.Overlay.ImageSector(texture, rect, color, sprite.Uv, a0, a1, ctx.Layer);
                break;
            default:
                ctx.Overlay.ImageSector(null, rect, color, new Vector4(0, 0, 1, 1), a0, a1, ctx.Layer);
                break;
        }
    }

    private static Vector4 FitAspect(Vector4 rect, float aspect)
    {
        if (aspect <= 0f || rect.W <= 0f) return rect;
        float boxAspect = rect.Z / rect.W;
        if (boxAspect > aspect)
        {
            float w = rect.W * aspect;
            return new Vector4(rect.X + (rect.Z - w) * 0.5f, rect.Y, w, rect.W);
        }
        float h = rect.Z / aspect;
        return new Vector4(rect.X, rect.Y + (rect.W - h) * 0.5f, rect.Z, h);
    }
}

/// <summary>A background plate: an image that is rounded and dark by default and stops pointers from reaching
/// what lies under it.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Sprite = Sprite.Rounded(24);
        Color = new Vector4(0.07f, 0.09f, 0.14f, 0.86f);
        RaycastTarget = true;
    }
}
