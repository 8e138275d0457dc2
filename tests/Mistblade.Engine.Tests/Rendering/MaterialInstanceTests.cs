/*
 * Pins down the copy-on-write rule for renderer materials and the version counter on a material.
 * Renderers share the authored material until one asks for its writable Material, which gives that
 * renderer its own copy; DrawMaterial shows what is drawn without making one.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class MaterialInstanceTests
{
    [Fact]
    public void WritingOneRenderersMaterialChangesNoOtherRenderer()
    {
        var world = new World();
        var scene = world.CreateRunningScene("Mats");
        var authored = new Material(Material.DissolveShader, "Ninja");
        authored.SetFloat(ShaderProperties.DissolveAmount, 0f);
        var template = world.CreateTemplate("Fighter");
        template.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = authored });

        var a = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        // This renderer shares the authored material without coming from the template, so the
        // isolation is checked for both origins.
        var c = scene.CreateObject("Plain").AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = authored });
        Assert.Same(authored, a.DrawMaterial); // shared until written

        // The first use of Material makes the copy, and the three writes after it must land in
        // that same copy.
        a.Material.SetFloat(ShaderProperties.DissolveAmount, 0.7f);
        a.Material.Color = new Vector4(1f, 1f, 1f, 0.3f);
        a.Material.Shader = Material.TransparentShader;
        a.Material.EnableKeyword(ShaderProperties.EmissionKeyword);

        Assert.True(a.HasOwnMaterial);
        Assert.NotSame(authored, a.DrawMaterial);
        Assert.Equal(0.7f, a.DrawMaterial.GetFloat(ShaderProperties.DissolveAmount));
        foreach (var other in new[] { b, c })
        {
            Assert.Same(authored, other.DrawMaterial);
            Assert.Equal(0f, other.DrawMaterial.GetFloat(ShaderProperties.DissolveAmount));
            Assert.Equal(Material.DissolveShader, other.DrawMaterial.Shader);
            Assert.False(other.DrawMaterial.IsKeywordEnabled(ShaderProperties.EmissionKeyword));
        }
        // The shared material itself must keep its colour too, or later instances of the template
        // would start with the written look.
        Assert.Equal(Vector4.One, authored.Color);

        // A copy of a written renderer takes the written look and copies it again on its own write.
        var d = world.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(0.7f, d.DrawMaterial.GetFloat(ShaderProperties.DissolveAmount));
        d.Material.SetFloat(ShaderProperties.DissolveAmount, 1f);
        // The copy was set to 1, so a value still at 0.7 here proves that the two written
        // renderers do not share one material.
        Assert.Equal(0.7f, a.DrawMaterial.GetFloat(ShaderProperties.DissolveAmount));
    }

    [Fact]
    public void EveryWriteBumpsTheVersionTheHostCachesBy()
    {
        var m = new Material();
        int v = m.Version;
        m.SetFloat(ShaderProperties.DissolveWidth, 0.3f);
        m.SetColor(ShaderProperties.DissolveColor, new Vector4(0, 0, 1, 1));
        m.EnableKeyword(ShaderProperties.EmissionKeyword);
        m.EnableKeyword(ShaderProperties.EmissionKeyword); // already on: no change
        // Two property writes and the first enabling of the keyword make three; the repeated
        // enabling must not count, as it would make the host refresh for nothing.
        Assert.Equal(v + 3, m.Version);
        Assert.Throws<ArgumentException>(() => m.SetFloat(ShaderProperties.DissolveAmount, float.NaN));
    }
}
