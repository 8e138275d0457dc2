// Skins: a named palette of colours for a character's material slots. Every character of a skin shares one
// material per slot (the renderer batches them), so a skin costs nothing per copy; a renderer that is written
// through (a damage flash) gets its own copy.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Characters;

/// <summary>The tinted parts of a character.</summary>
public enum MaterialSlot
{
    /// <summary>Clothes: the main colour of the body.</summary>
    Cloth,
    /// <summary>Bare skin: face, hands, arms.</summary>
    Skin,
    /// <summary>Belt, scarf, headband: the accent colour.</summary>
    Sash,
    /// <summary>Hood, face mask, gloves, boots.</summary>
    Mask,
    /// <summary>Plates, helmet, shoulder guards, apron.</summary>
    Armour,
    /// <summary>Blades and buckles.</summary>
    Metal,
    /// <summary>Hilts, bows, straps.</summary>
    Wood,
    /// <summary>Unlit glowing bits (eyes, embers).</summary>
    Glow,
    /// <summary>The eyes of a face.</summary>
    Eyes,
}

public sealed class Skin
{
    private static readonly Dictionary<MaterialSlot, Vector4> Defaults = new()
    {
        [MaterialSlot.Cloth] = Rgb(0.18f, 0.19f, 0.24f),
        [MaterialSlot.Skin] = Rgb(0.93f, 0.76f, 0.62f),
        [MaterialSlot.Sash] = Rgb(0.78f, 0.16f, 0.14f),
        [MaterialSlot.Mask] = Rgb(0.12f, 0.12f, 0.15f),
        [MaterialSlot.Armour] = Rgb(0.45f, 0.32f, 0.22f),
        [MaterialSlot.Metal] = Rgb(0.82f, 0.85f, 0.9f),
        [MaterialSlot.Wood] = Rgb(0.36f, 0.22f, 0.13f),
        [MaterialSlot.Glow] = Rgb(1f, 0.35f, 0.1f),
        [MaterialSlot.Eyes] = Rgb(0.1f, 0.08f, 0.08f),
    };

    private readonly Dictionary<MaterialSlot, Vector4> _colors = new(Defaults);
    private readonly Dictionary<MaterialSlot, Material> _materials = new();

    /// <summary>Strength of the rim light on the cast's lit parts (the scene's rim colour and intensity scale it).</summary>
    public const float RimLight = 1f;

    public Skin(string name, params (MaterialSlot Slot, Vector4 Color)[] colors)
    {
        Name = name;
        foreach (var (slot, color) in colors) _colors[slot] = color;
    }

    public string Name { get; }

    public Vector4 Color(MaterialSlot slot) => _colors[slot];

    /// <summary>The shared material of a slot (one for every world of the process, which may build side by side).</summary>
    public Material Material(MaterialSlot slot)
    {
        lock (_materials)
        {
            if (_materials.TryGetValue(slot, out var m)) return m;
            bool glows = slot == MaterialSlot.Glow;
            m = new Material(glows ? Engine.Rendering.Material.UnlitShader : Engine.Rendering.Material.LitShader, $"{Name} {slot}")
            {
                Color = _colors[slot],
            };
            // A rim of light round the silhouette, so characters stand out from the ground; every lit slot alike, so a
            // model still merges into one draw.
            if (!glows) m.SetFloat(ShaderProperties.Rim, RimLight);
            _materials[slot] = m;
            return m;
        }
    }

    /// <summary>An opaque colour from 0..1 components.</summary>
    public static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>An opaque colour from a 0xRRGGBB number.</summary>
    public static Vector4 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    public override string ToString() => $"Skin({Name})";
}
