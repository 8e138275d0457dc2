// The few materials a level is drawn with. The kit paints colours into vertex colours, so nearly everything uses
// the one white lit look and merges into few batches; the ground (grained), foliage (swaying), glowing parts, water
// (waves, foam) and light pools have their own looks.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

/// <summary>The shared materials of one level (made per level, so a level can change one without touching others).</summary>
public sealed class Looks
{
    public Looks(LevelPalette palette)
    {
        Solid = new Material(Material.LitShader, "Level Solid");
        Ground = new Material(Material.GroundShader, "Level Ground");
        Foliage = new Material(Material.FoliageShader, "Level Foliage");
        Foliage.SetFloat(ShaderProperties.Sway, 1f);
        Glow = new Material(Material.LitShader, "Level Glow");
        Glow.EnableKeyword(ShaderProperties.EmissionKeyword);
        Glow.SetColor(ShaderProperties.EmissionColor, new Vector4(palette.LanternGlow * 0.75f, 1f));
        Water = new Material(Material.WaterShader, "Level Water") { Blend = BlendMode.Transparent };
        // Blended, not added: the unlit shader fades far surfaces into the fog colour, which an additive pool would brighten.
        LightPool = new Material(Material.UnlitShader, "Level Light Pool") { Blend = BlendMode.Transparent };
    }

    /// <summary>Height of the waves on ponds and streams, metres.</summary>
    public const float WaveHeight = 0.045f;

    /// <summary>Opaque lit surfaces coloured by their vertices (buildings, props, trunks).</summary>
    public Material Solid { get; }

    /// <summary>The terrain: lit, coloured by its vertices, with a grain that breaks up the large faces close by.</summary>
    public Material Ground { get; }

    /// <summary>Leaves, needles, bushes and grass: lit, swaying in the wind as far as their vertices' uv says.</summary>
    public Material Foliage { get; }

    /// <summary>Lit and glowing (lantern paper, embers): the palette's lantern glow is added on top.</summary>
    public Material Glow { get; }

    /// <summary>See-through water surfaces that swell and shimmer (vertex alpha is the opacity).</summary>
    public Material Water { get; }

    /// <summary>Pools of warm light on the ground under lanterns and fires (vertex alpha fades the edge).</summary>
    public Material LightPool { get; }
}
