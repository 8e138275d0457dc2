using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;

namespace Mistblade.Engine.Tests.Particles;

public sealed class WeaponTrailTests
{
    [Fact]
    public void ASwingLeavesARibbonThatFadesAfterTheBladeIsSwitchedOff()
    {
        var world = new World();
        var scene = world.CreateRunningScene("Fx");
        var blade = scene.CreateObject("Blade");
        var trail = blade.AddComponent(new WeaponTrail { TipOffset = new Vector3(0f, 1f, 0f), Lifetime = 0.15f });
        var fx = ParticleWorld.Of(world);
        var view = new BillboardView(new Vector3(0, 1, -5), Quaternion.Identity);

        for (int i = 0; i < 6; i++)
        {
            blade.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            world.RunFrame(1f / 60f);
        }
        Assert.True(trail.IsVisible);
        var batch = Assert.Single(fx.BuildBatches(view).Batches, b => b.QuadCount > 0);
        Assert.Equal((trail.EdgeCount - 1) * trail.Subdivisions, batch.QuadCount);
        Assert.Equal(0, fx.BuildBatches(view, 1f, trails: false).QuadCount); // a graphics level without trails
        batch = Assert.Single(fx.BuildBatches(view).Batches, b => b.QuadCount > 0);
        // The newest edge is the blade now: its tip is one metre out along the blade.
        var tipNow = blade.Transform.TransformPoint(trail.TipOffset);
        Assert.Contains(batch.Positions.ToArray(), p => Vector3.Distance(p, tipNow) < 1e-4f);

        // Holding still adds nothing new; the old edges age out.
        blade.SetActive(false);
        for (int i = 0; i < 12; i++) world.RunFrame(1f / 60f);
        Assert.False(trail.IsVisible);
        Assert.Equal(0, fx.BuildBatches(view).QuadCount);

        // Shown again, it starts a fresh ribbon instead of bridging from the old pose.
        blade.SetActive(true);
        world.RunFrame(1f / 60f);
        Assert.Equal(1, trail.EdgeCount);
    }
}
