// The names of the material properties and keywords the effect shaders read, in one place so game code and
// content spell them the same way as the host's shaders. Names only; Material holds the values.
namespace Mistblade.Engine.Rendering;

public static class ShaderProperties
{
    /// <summary>Main colour, multiplies the surface (RGBA; alpha is the opacity of transparent looks).</summary>
    public const string Color = "_Color";

    /// <summary>Main texture.</summary>
    public const string MainTexture = "_MainTex";

    /// <summary>Dissolve: 0 = whole, 1 = gone.</summary>
    public const string DissolveAmount = "_DissolveAmount";

    /// <summary>Dissolve: width of the glowing edge, in noise units (0 = no edge; about 0.3 looks right).</summary>
    public const string DissolveWidth = "_DissolveWidth";

    /// <summary>Dissolve: colour of the edge (RGBA).</summary>
    public const string DissolveColor = "_DissolveColor";

    /// <summary>Dissolve: brightness of the edge glow (0 = the plain edge colour; 1 = twice as bright).</summary>
    public const string DissolveEmission = "_DissolveEmission";

    /// <summary>Dissolve: world height of the figure's feet, where an appearing figure starts (with <see cref="DissolveRise"/>).</summary>
    public const string DissolveFloor = "_DissolveFloor";

    /// <summary>Dissolve: metres over which the figure appears from its feet up (and goes from the head down); 0 = noise alone.</summary>
    public const string DissolveRise = "_DissolveRise";

    /// <summary>Lit looks: how metallic the surface is, 0..1 (sharper, stronger highlights).</summary>
    public const string Metallic = "_Metallic";

    /// <summary>Transparent look: brightness of the fresnel shimmer on the rim, 0..1.</summary>
    public const string Brightness = "_Blightness";

    /// <summary>Colour added on top of the lit surface while <see cref="EmissionKeyword"/> is on (RGB; a hit flash).</summary>
    public const string EmissionColor = "_EmissionColor";

    /// <summary>Lit looks: strength of the rim light round the silhouette, 0..1 (characters stand out from the ground).</summary>
    public const string Rim = "_Rim";

    /// <summary>Foliage look: how far the wind sways the vertices, scaling their uv's x (metres at a breeze).</summary>
    public const string Sway = "_Sway";

    /// <summary>Water look: height of the waves, metres.</summary>
    public const string WaveHeight = "_WaveHeight";

    /// <summary>Keyword that switches the emission colour on.</summary>
    public const string EmissionKeyword = "_EMISSION";
}
