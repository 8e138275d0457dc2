// The character material effects: dissolve timings, the hit flash and its restart, the invisible look, and that
// every effect stays on the renderers' own materials.
using System.Numerics;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Tests.Abilities;

/// <summary>
/// Checks the dissolve, the hit flash and the invisible look by stepping a world through simulated
/// time and reading the material each renderer draws with. Character builds an effect with one
/// renderer of its own, plus a bystander drawing with the same shared material, so a change that
/// leaked into the shared material would show on the bystander. Run advances time, and Amount and
/// Width read the dissolve back. A test that needs other starting values writes them to the shared
/// material before it calls Character.
/// </summary>
public sealed class ShaderEffectTests : IDisposable
{
    /// <summary>
    /// One frame, in seconds. Stretches passed to Run become whole frames of it: 0.06 s is 3
    /// frames.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly World _world = new(seed: 9);
    private readonly Scene _scene;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so values a test writes here do not
    /// reach the next one.
    /// </summary>
    private readonly Material _shared = FighterKit.DissolveMaterial(new Material(Material.LitShader, "Skin"));

    public ShaderEffectTests()
    {
        _scene = _world.CreateRunningScene("Looks");
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// Rounds rather than truncates, because a float quotient can land just under a whole number
    /// and lose a frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) _world.RunFrame(Dt);
    }

    /// <summary>
    /// Only the part is listed in children; the bystander stands outside the character. PlayOnAwake
    /// is set before the component is added, because the dissolve-in test reads its starting values
    /// without running a frame.
    /// </summary>
    private (ShaderEffect Effect, MeshRenderer Part, MeshRenderer Other) Character(bool playOnAwake)
    {
        var character = _scene.CreateObject("Character");
        var part = _scene.CreateObject("Part", character.Transform).AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = _shared });
        var bystander = _scene.CreateObject("Bystander").AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = _shared });
        var effect = character.AddComponent(new ShaderEffect { PlayOnAwake = playOnAwake, children = [part] });
        return (effect, part, bystander);
    }

    private static float Amount(MeshRenderer r) => r.DrawMaterial.GetFloat(ShaderProperties.DissolveAmount);
    private static float Width(MeshRenderer r) => r.DrawMaterial.GetFloat(ShaderProperties.DissolveWidth);

    /// <summary>
    /// The amount falls evenly from 1 to 0 over 2 s, and only then does the width shrink from 0.3
    /// to 0 over 0.6 s. The checks fall at 1, 1.96, 2.02, 2.52 and 2.64 s, just either side of each
    /// end.
    /// </summary>
    [Fact]
    public void ADissolveInTakesTwoSecondsAndItsEdgeAnotherPointSix()
    {
        var (effect, part, other) = Character(playOnAwake: true);
        Assert.Equal((1f, 0.3f), (Amount(part), Width(part)));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), part.DrawMaterial.GetColor(ShaderProperties.DissolveColor));
        Assert.Equal(0.5f, part.DrawMaterial.GetFloat(ShaderProperties.DissolveEmission));

        Run(1f);
        Assert.Equal(0.5f, Amount(part), 2);
        Run(0.96f);
        Assert.True(Amount(part) > 0f);
        Run(0.06f);
        Assert.Equal(0f, Amount(part));
        Assert.InRange(Width(part), 0.25f, 0.3f);
        Run(0.5f);
        Assert.True(Width(part) > 0f);
        Run(0.12f);
        Assert.Equal(0f, Width(part));

        Assert.Equal(0f, Amount(other)); // the shared material is untouched
        Assert.Same(_shared, other.DrawMaterial);
        Assert.Same(part.Material, effect.mat[0]);
    }

    /// <summary>
    /// An amount of 0.4 tells "kept" apart from "reset to 0"; only the edge width is cleared.
    /// </summary>
    [Fact]
    public void WithoutPlayOnAwakeTheCharacterShowsAtOnceKeepingItsAmount()
    {
        _shared.SetFloat(ShaderProperties.DissolveAmount, 0.4f);
        _shared.SetFloat(ShaderProperties.DissolveWidth, 0.3f);
        var (_, part, _) = Character(playOnAwake: false);
        Run(0.5f);
        Assert.Equal((0.4f, 0f), (Amount(part), Width(part)));
    }

    [Fact]
    public void ADelayedDissolveOutWaitsThenSupersedesTheDissolveStillRunning()
    {
        var (effect, part, _) = Character(playOnAwake: true);
        Run(0.5f); // the dissolve in is at 0.75
        effect.Dissolve(DissolveType.DissolveOut, 1f);
        // At 1.48 s the dissolve in has come down to about 0.26. Two frames later the amount is
        // near 0, which the old dissolve could not reach so soon, so the new one has taken over
        // from its own start.
        Run(0.98f);
        Assert.True(Amount(part) < 0.3f); // still dissolving in
        Run(0.04f);
        Assert.Equal(0f, Amount(part), 1);
        // Covers the 2 s of the amount and the 0.6 s of the edge. No running sequence may remain,
        // the superseded one included.
        Run(2.7f);
        Assert.Equal((1f, 0f), (Amount(part), Width(part)));
        Assert.Equal(0, _world.Sequences.RunningCount);
    }

    [Fact]
    public void ANewHitRestartsTheFlashSoEveryFlashShowsItsFullTime()
    {
        var (effect, part, _) = Character(playOnAwake: false);
        Run(0.1f);
        effect.DamageEffect();
        Assert.Equal(effect.HitColor, part.DrawMaterial.Color);
        Run(0.1f);
        effect.DamageEffect();
        Run(0.1f); // 0.2 s after the first flash, 0.1 s into the second
        Assert.Equal(effect.HitColor, part.DrawMaterial.Color);
        // Now 0.18 s into the second flash, which is over: the colour is back to the material's
        // default white.
        Run(0.08f);
        Assert.Equal(Vector4.One, part.DrawMaterial.Color);
    }

    [Fact]
    public void AFlashAndTheInvisibleLookEndOnTheMaterialsOwnColour()
    {
        // The cast's materials carry their colour in "_Color" (no texture): ending on white would bleach them.
        var cloth = new Vector4(0.2f, 0.3f, 0.5f, 1f);
        _shared.Color = cloth;
        var (effect, part, _) = Character(playOnAwake: false);
        Run(0.1f);
        effect.DamageEffect();
        Assert.Equal(effect.HitColor, part.DrawMaterial.Color);
        Run(0.2f);
        Assert.Equal(cloth, part.DrawMaterial.Color);
        // No frame runs between the two calls, so the colour must be restored by the call itself.
        effect.Invisible(true);
        effect.Invisible(false);
        Assert.Equal(cloth, part.DrawMaterial.Color);
    }

    [Fact]
    public void TheInvisibleLookSwapsShadersAndAFlashWhileInvisibleEndsOpaque()
    {
        var (effect, part, other) = Character(playOnAwake: false);
        Run(0.1f);
        part.Material.Shader = Material.LitShader; // whatever it had, switching off ends on the dissolve shader

        effect.Invisible(true);
        Assert.Equal(Material.TransparentShader, part.DrawMaterial.Shader);
        Assert.Equal(1f, part.DrawMaterial.GetFloat(ShaderProperties.Brightness));
        Assert.Equal(0.3f, part.DrawMaterial.Color.W);
        Assert.Equal(Material.DissolveShader, other.DrawMaterial.Shader);

        // The flash ends on full alpha instead of the look's 0.3, while the transparent shader
        // stays until Invisible(false).
        effect.DamageEffect();
        Run(0.2f);
        Assert.Equal(Material.TransparentShader, part.DrawMaterial.Shader);
        Assert.Equal(Vector4.One, part.DrawMaterial.Color);

        effect.Invisible(false);
        Assert.Equal(Material.DissolveShader, part.DrawMaterial.Shader);
        Assert.Equal(0f, part.DrawMaterial.GetFloat(ShaderProperties.Metallic));
    }

    [Fact]
    public void AnEmptyRendererListMakesEveryOperationDoNothing()
    {
        var effect = _scene.CreateObject("Empty").AddComponent<ShaderEffect>();
        effect.Dissolve(DissolveType.DissolveOut, 0f);
        effect.DamageEffect();
        effect.Invisible(true);
        // Gives anything the three calls started a few frames in which to log an exception.
        Run(0.1f);
        Assert.Empty(effect.mat);
        Assert.Empty(_world.Log.Exceptions);
    }

    [Fact]
    public void SetEmissionSwitchesTheKeywordOnItsRendererOnly()
    {
        var (_, part, other) = Character(playOnAwake: false);
        var emission = part.SceneObject.AddComponent(new SetEmission { renderer = part });
        emission.Emission(true);
        Assert.True(part.DrawMaterial.IsKeywordEnabled(ShaderProperties.EmissionKeyword));
        Assert.False(other.DrawMaterial.IsKeywordEnabled(ShaderProperties.EmissionKeyword));
        emission.Emission(false);
        Assert.False(part.DrawMaterial.IsKeywordEnabled(ShaderProperties.EmissionKeyword));
    }
}
