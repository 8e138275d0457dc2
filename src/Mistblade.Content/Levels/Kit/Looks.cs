// The few materials a level is drawn with. The kit paints colours into vertex colours, so nearly everything uses
// the one white lit look and merges into few batches; glowing parts, water and light pools have their own looks.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

/// <summary>The shared materials of one level (made per level, so a level can change one without touching others).</summary>
public sealed class Looks
{
    public Looks(LevelPalette palette)
    {
        Solid = new Material(Material.LitShader, "Level Solid");
        Glow = new Material(Material.LitShader, "Level Glow");
        Glow.EnableKeyword(ShaderProperties.EmissionKeyword);
        Glow.SetColor(ShaderProperties.EmissionColor, new Vector4(palette.LanternGlow * 0.75f, 1f));
        Water = new Material(Material.WaterShader, "Level Water") { Blend = BlendMode.Transparent };
        // Blended, not added: the unlit shader fades far surfaces into the fog colour, which an additive pool would brighten.
        LightPool = new Material(Material.UnlitShader, "Level Light Pool") { Blend = BlendMode.Transparent };
    }

    /// <summary>Opaque lit surfaces coloured by their vertices (ground, buildings, props, foliage).</summary>
    public Material Solid { get; }

    /// <summary>Lit and glowing (lantern paper, embers): the palette's lantern glow is added on top.</summary>
    public Material Glow { get; }

    /// <summary>See-through water surfaces that swell and shimmer (vertex alpha is the opacity).</summary>
    public Material Water { get; }

    /// <summary>Pools of warm light on the ground under lanterns and fires (vertex alpha fades the edge).</summary>
    public Material LightPool { get; }
}
