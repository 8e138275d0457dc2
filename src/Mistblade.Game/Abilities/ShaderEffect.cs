// ShaderEffect: the material effects of a character — the dissolve in when it appears and out after death, the
// short red flash when hit, and the see-through invisible look (bush hiding, invisibility spell). It works on the
// renderers' own material copies, so one character's effect never shows on another sharing the same material.
// SetEmission switches the emission keyword of one renderer's material.
using System.Collections;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Time;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Abilities;

public sealed class ShaderEffect : Component
{
    /// <summary>Seconds a hit flash shows.</summary>
    public const float FlashTime = 0.15f;

    /// <summary>Dissolve in on activation.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Seconds for a full dissolve (the amount moves by 1 / SlowDownRate per second of game time).</summary>
    public float SlowDownRate = 2f;

    /// <summary>Value written to "_DissolveEmission".</summary>
    public float DissolveEmission = 0.5f;

    /// <summary>Value written to "_DissolveColor".</summary>
    public Vector4 DissolveColor = new(0f, 0f, 1f, 1f);

    /// <summary>Flash colour.</summary>
    public Vector4 HitColor = new(1f, 0f, 0f, 1f);

    /// <summary>Played when a dissolve begins, if set.</summary>
    public ParticleSystem? particleDissolve;

    /// <summary>The renderers whose materials are affected.</summary>
    public List<MeshRenderer> children = new();

    /// <summary>Every material of every renderer in <see cref="children"/>, in order.</summary>
    public List<Material> mat = new();

    /// <summary>Edge width written to "_DissolveWidth" when a dissolve begins.</summary>
    public float dissolveWidth = 0.3f;

    /// <summary>
    /// Metres over which the figure appears from its feet up (and dissolves from the head down), the feet being this
    /// object's height; 0 leaves the dissolve to the noise alone, which can show a torso before its legs.
    /// </summary>
    public float DissolveRise;

    /// <summary>The dissolve shader (by name).</summary>
    public string? MainDissolve;

    /// <summary>The see-through shader of the invisible look (by name).</summary>
    public string? invisibleShader;

    /// <summary>"_Color" of the invisible look: white at 30 % opacity.</summary>
    public static readonly Vector4 InvisibleColor = new(1f, 1f, 1f, 0.3f);

    // The flash runs on the component's own clock rather than one timed sequence per material: a hit then costs no
    // allocation however many materials a character has. It lasts FlashTime seconds of game time, as a wait would.
    private bool _flashing;
    private double _flashEnds;
    private bool _invisible;

    // Each material's own "_Color" when it was gathered. The characters' materials carry their colour there (no
    // texture), so a flash or the invisible look ends on that colour: untinted, rather than plain white.
    private readonly Dictionary<Material, Vector4> _untinted = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, int> _dissolveGeneration = new(ReferenceEqualityComparer.Instance);

    protected override void OnActivated() => Init();

    /// <summary>Gathers the materials, starts the dissolve in (or shows the character at once) and finds the shaders.</summary>
    public void Init()
    {
        GetMaterails();
        if (PlayOnAwake) Dissolve(DissolveType.DissolveIn, 0f);
        else ShaderSet();
        MainDissolve = Material.DissolveShader;
        invisibleShader = Material.TransparentShader;
    }

    /// <summary>Clears <see cref="mat"/> and adds the own material of every renderer in <see cref="children"/>.</summary>
    public void GetMaterails()
    {
        mat.Clear();
        foreach (var r in children)
        {
            if (!r.Alive()) continue;
            var m = r.Material;
            mat.Add(m);
            _untinted.TryAdd(m, m.Color);
        }
    }

    /// <summary>Writes 0 to "_DissolveWidth" on every material.</summary>
    public void ShaderSet()
    {
        foreach (var m in mat) m.SetFloat(ShaderProperties.DissolveWidth, 0f);
    }

    /// <summary>Starts one dissolve per material after <paramref name="delay"/> seconds of game time.</summary>
    public void Dissolve(DissolveType dissolve, float delay)
    {
        foreach (var m in mat) StartSequence(DissolveRoutine(m, dissolve, delay));
    }

    /// <summary>Stops the flashes still running and starts a fresh one on every material.</summary>
    public void DamageEffect()
    {
        if (mat.Count == 0) return;
        foreach (var m in mat) m.SetColor(ShaderProperties.Color, HitColor);
        // A new hit during a flash restarts it, so every flash shows its full length.
        _flashing = true;
        _flashEnds = Time.TimeAsDouble + FlashTime;
    }

    protected override void OnTick()
    {
        if (!_flashing || Time.TimeAsDouble + 1e-9 < _flashEnds) return;
        _flashing = false;
        foreach (var m in mat) m.SetColor(ShaderProperties.Color, Untinted(m));
    }

    /// <summary>
    /// Gives <paramref name="part"/>'s own material a new colour of its own (a skin): it shows at once unless a flash
    /// or the invisible look is on, and every flash and the invisible look end on it from now on.
    /// </summary>
    public void SetOwnColor(MeshRenderer part, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(part);
        var m = part.Material;
        _untinted[m] = color;
        bool gathered = mat.Contains(m);
        if (!gathered || (!_flashing && !_invisible)) m.SetColor(ShaderProperties.Color, color);
    }

    /// <summary>Switches the see-through look on (transparent shader, 30 % opaque) or off (back to the dissolve shader).</summary>
    public void Invisible(bool value)
    {
        _invisible = value;
        foreach (var m in mat)
        {
            if (value)
            {
                m.Shader = invisibleShader ?? Material.TransparentShader;
                m.SetFloat(ShaderProperties.Brightness, 1f);
                m.SetColor(ShaderProperties.Color, InvisibleColor);
            }
            else
            {
                m.Shader = MainDissolve ?? Material.DissolveShader;
                m.SetFloat(ShaderProperties.Metallic, 0f);
                m.SetColor(ShaderProperties.Color, Untinted(m));
            }
        }
    }

    private IEnumerator DissolveRoutine(Material m, DissolveType dissolve, float delay)
    {
        // No wait for a zero delay: an appearing character must not show whole for a frame first.
        if (delay > 0f) yield return Wait.Seconds(delay);

        // The newest dissolve of a material wins; an older one still running stops, so two never fight.
        int generation = _dissolveGeneration.TryGetValue(m, out int g) ? g + 1 : 1;
        _dissolveGeneration[m] = generation;

        float target = dissolve == DissolveType.DissolveIn ? 0f : 1f;
        m.SetFloat(ShaderProperties.DissolveAmount, 1f - target);
        if (particleDissolve.Alive()) particleDissolve!.Play();
        m.SetFloat(ShaderProperties.DissolveEmission, DissolveEmission);
        m.SetColor(ShaderProperties.DissolveColor, DissolveColor);
        m.SetFloat(ShaderProperties.DissolveWidth, dissolveWidth);
        m.SetFloat(ShaderProperties.DissolveRise, DissolveRise);

        while (!MathUtil.Approximately(m.GetFloat(ShaderProperties.DissolveAmount), target))
        {
            m.SetFloat(ShaderProperties.DissolveFloor, Transform.Position.Y);
            m.SetFloat(ShaderProperties.DissolveAmount, MathUtil.MoveTowards(m.GetFloat(ShaderProperties.DissolveAmount), target, Step()));
            yield return null;
            if (_dissolveGeneration[m] != generation) yield break;
        }
        m.SetFloat(ShaderProperties.DissolveAmount, target); // exact ends, not "nearly gone"
        while (!MathUtil.Approximately(m.GetFloat(ShaderProperties.DissolveWidth), 0f))
        {
            m.SetFloat(ShaderProperties.DissolveWidth, MathUtil.MoveTowards(m.GetFloat(ShaderProperties.DissolveWidth), 0f, Step()));
            yield return null;
            if (_dissolveGeneration[m] != generation) yield break;
        }
        m.SetFloat(ShaderProperties.DissolveWidth, 0f);
    }

    // A non-positive rate means an instant dissolve rather than a division by zero.
    private float Step() => SlowDownRate > 0f ? Time.DeltaTime / SlowDownRate : float.PositiveInfinity;

    private Vector4 Untinted(Material m) => _untinted.TryGetValue(m, out var c) ? c : Vector4.One;

    /// <summary>Makes this the effect of the first Humanoid on the root of its hierarchy or below (bound in content).</summary>
    public void AssignEffect()
    {
        var owner = Transform.Root.SceneObject.GetComponentInChildren<Humanoid>();
        if (owner != null) owner.effect = this;
    }
}

/// <summary>Switches the "_EMISSION" keyword of one renderer's material.</summary>
public sealed class SetEmission : Component
{
    public MeshRenderer? renderer;

    /// <summary>Enables (true) or disables (false) the emission keyword.</summary>
    public void Emission(bool value)
    {
        if (!renderer.Alive()) return;
        if (value) renderer!.Material.EnableKeyword(ShaderProperties.EmissionKeyword);
        else renderer!.Material.DisableKeyword(ShaderProperties.EmissionKeyword);
    }
}
