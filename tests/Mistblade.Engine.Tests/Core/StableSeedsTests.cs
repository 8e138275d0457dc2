// A component's own random numbers are seeded by where it stands in its scene, not by how many objects were made
// before it, so adding something elsewhere in a level leaves a spray of sparks or a dash's shake as it was.
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;

namespace Mistblade.Engine.Tests.Core;

public sealed class StableSeedsTests
{
    /// <summary>The seed of the particle system on "Camp/Fire" (or <paramref name="name"/>), after <paramref name="before"/> other objects with components.</summary>
    private static int SeedAfter(int before, string name = "Fire", int seed = 3, string scene = "Level", int namesakesBefore = 0)
    {
        var world = new World(seed);
        var s = world.CreateRunningScene(scene);
        for (int i = 0; i < before; i++) s.CreateObject($"Prop {i}").AddComponent<ParticleSystem>();
        var camp = s.CreateObject("Camp");
        for (int i = 0; i < namesakesBefore; i++) s.CreateObject(name, camp.Transform);
        var system = s.CreateObject(name, camp.Transform).AddComponent<ParticleSystem>();
        return StableSeeds.For(system, salt: 1);
    }

    [Fact]
    public void TheSeedIgnoresWhatWasMadeBeforeAndFollowsPlaceNameSceneAndWorldSeed()
    {
        int seed = SeedAfter(0);
        Assert.Equal(seed, SeedAfter(5));
        var others = new[] { SeedAfter(0, name: "Torch"), SeedAfter(0, seed: 4), SeedAfter(0, scene: "Other"), SeedAfter(0, namesakesBefore: 1) };
        Assert.DoesNotContain(seed, others);
        Assert.Equal(others.Length, others.Distinct().Count());
    }

    [Fact]
    public void TwoSystemsOnOneObjectDrawDifferentNumbers()
    {
        var world = new World(3);
        var o = world.CreateRunningScene("Level").CreateObject("Fire");
        var first = o.AddComponent<ParticleSystem>();
        var second = o.AddComponent<ParticleSystem>();
        Assert.NotEqual(StableSeeds.For(first, 1), StableSeeds.For(second, 1));
        Assert.NotEqual(StableSeeds.For(first, 1), StableSeeds.For(first, 2));
    }
}
