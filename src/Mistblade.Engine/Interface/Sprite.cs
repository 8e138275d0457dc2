// Sprite: what an Image draws in its box: a plain or rounded rectangle, a circle, a ring, or a region of a
// texture. Shapes are drawn by the host at any size without a texture; textures come from the generated
// assets (ShapePainter or the game's own). A sprite is an asset shared by every image that shows it.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>The outline of an image: filled shapes drawn by the host, or a texture region.</summary>
public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Ring, Texture }

/// <summary>An image's picture. Sizes are reference pixels of the canvas (they scale with it).</summary>
public sealed class Sprite
{
    private Sprite(string name, SpriteShape shape, Texture? texture, Vector4 uv, float cornerRadius, float ringThickness)
    {
        Name = name;
        Shape = shape;
        Texture = texture;
        Uv = uv;
        CornerRadius = cornerRadius;
        RingThickness = ringThickness;
    }

    public string Name { get; }
    public SpriteShape Shape { get; }

    /// <summary>The texture of a <see cref="SpriteShape.Texture"/> sprite (null when it was missing: drawn as a plain box).</summary>
    public Texture? Texture { get; }

    /// <summary>Texture region in 0..1 (u, v, width, height), top left origin.</summary>
    public Vector4 Uv { get; }

    /// <summary>Corner radius of a rounded rectangle, reference pixels.</summary>
    public float CornerRadius { get; }

    /// <summary>Line thickness of a ring, reference pixels.</summary>
    public float RingThickness { get; }

    /// <summary>Width over height of the picture (1 for shapes), for images that keep their aspect.</summary>
    public float Aspect => Texture == null ? 1f : Texture.Width * Uv.Z / MathF.Max(1e-6f, Texture.Height * Uv.W);

    /// <summary>A plain filled box (what an image without a sprite draws).</summary>
    public static readonly Sprite Box = new("Box", SpriteShape.Rectangle, null, new Vector4(0, 0, 1, 1), 0, 0);

    /// <summary>A filled circle centred in the box; its diameter is the box's shorter side.</summary>
    public static readonly Sprite Disc = new("Disc", SpriteShape.Circle, null, new Vector4(0, 0, 1, 1), 0, 0);

    public static Sprite Rounded(float cornerRadius)
    {
        if (!float.IsFinite(cornerRadius) || cornerRadius < 0) throw new ArgumentException($"Corner radius must be 0 or more, got {cornerRadius}.", nameof(cornerRadius));
        return new Sprite($"Rounded{cornerRadius:0}", SpriteShape.RoundedRectangle, null, new Vector4(0, 0, 1, 1), cornerRadius, 0);
    }

    public static Sprite Ring(float thickness)
    {
        if (!float.IsFinite(thickness) || thickness <= 0) throw new ArgumentException($"Ring thickness must be positive, got {thickness}.", nameof(thickness));
        return new Sprite($"Ring{thickness:0}", SpriteShape.Ring, null, new Vector4(0, 0, 1, 1), 0, thickness);
    }

    /// <summary>A whole texture, or the region <paramref name="uv"/> of it. A null texture makes a sprite that draws a plain box.</summary>
    public static Sprite FromTexture(Texture? texture, Vector4? uv = null, string? name = null)
    {
        var region = uv ?? new Vector4(0, 0, 1, 1);
        if (region.Z <= 0 || region.W <= 0) throw new ArgumentException("A texture region needs a positive width and height.", nameof(uv));
        return new Sprite(name ?? texture?.Name ?? "Missing", SpriteShape.Texture, texture, region, 0, 0);
    }

    public override string ToString() => $"Sprite({Name})";
}
