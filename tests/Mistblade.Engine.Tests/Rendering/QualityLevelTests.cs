// Graphics quality levels: the display's table and its checks, and what a level takes away from the effects (a
// share of the particles, the blade trails) while everything else runs as before.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class QualityLevelTests
{
    /// <summary>
    /// Low moves several settings away from their defaults, while High keeps them, so the two can
    /// be compared in the effects test.
    /// </summary>
    private static readonly QualityLevel Low = new("Low", RenderScale: 0.5f, Shadows: false, ParticleDensity: 0.25f, DrawDistance: 60f, WeaponTrails: false);
    private static readonly QualityLevel High = new("High");

    [Fact]
    public void ADisplayStartsWithOneFullLevelAndTakesTheMachinesDefaultOfANewTable()
    {
        var display = new Display();
        Assert.Equal([QualityLevel.Full], display.QualityLevels);
        display.SetQualityLevels([Low, High]);
        // No level was chosen yet, so the new table's default applies: index 1, the last of the
        // two.
        Assert.Equal((1, High), (display.QualityLevel, display.Quality));
        display.QualityLevel = 0;
        Assert.Equal(Low, display.Quality);
        Assert.Throws<ArgumentOutOfRangeException>(() => display.QualityLevel = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => display.QualityLevel = -1);
        // The refused indexes 2 and -1 leave the earlier choice of level 0 in force.
        Assert.Equal(Low, display.Quality);
    }

    [Theory]
    [InlineData(true, 1)]  // software GL: the best level without multisampling
    [InlineData(false, 2)] // else the highest
    public void TheMachinesDefaultLevelLeavesMultisamplingToHardwareGl(bool software, int expected)
    {
        // Only this level asks for multisampling, so software GL stops one short of it at index 1,
        // while hardware takes index 2.
        var multisampled = new QualityLevel("Sharp", Multisampling: 4);
        var display = new Display { SoftwareRenderer = software };
        display.SetQualityLevels([Low, High, multisampled]);
        Assert.Equal(expected, display.DefaultQualityLevel);
        Assert.Equal(expected, display.QualityLevel);
        // Names are matched without regard to case, and an unknown name gives -1 instead of an
        // exception.
        Assert.Equal(2, display.IndexOfQuality("SHARP"));
        Assert.Equal(-1, display.IndexOfQuality("Ultra"));
    }

    /// <summary>
    /// A row sets one value out of range and leaves the others at their defaults, so a refusal can
    /// only come from that value. Two samples are refused although the four used above are
    /// accepted.
    /// </summary>
    public static TheoryData<QualityLevel> BadLevels => new()
    {
        new QualityLevel("Zero", RenderScale: 0f),
        new QualityLevel("Big", RenderScale: 1.5f),
        new QualityLevel("NaN", RenderScale: float.NaN),
        new QualityLevel("Crowded", ParticleDensity: 2f),
        new QualityLevel("Negative", DrawDistance: -1f),
        new QualityLevel("Endless", DrawDistance: float.PositiveInfinity),
        new QualityLevel(" "),
        new QualityLevel("Two samples", Multisampling: 2),
        new QualityLevel("Far detail", DetailDistance: 3f),
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ALevelWithAValueOutOfItsRangeIsRefusedAndTheTableKept(QualityLevel bad)
    {
        var display = new Display();
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException. The valid Low
        // comes first in the list, so the check after it also proves that a table is taken whole
        // or not at all.
        Assert.ThrowsAny<ArgumentException>(() => display.SetQualityLevels([Low, bad]));
        Assert.Throws<ArgumentException>(() => display.SetQualityLevels([]));
        Assert.Equal([QualityLevel.Full], display.QualityLevels);
    }

    /// <summary>
    /// A draw distance of 0 means no limit of its own, so the camera's 400 stands. Otherwise the
    /// smaller value wins: 60 of 60 and 400, 400 of 600 and 400.
    /// </summary>
    [Theory]
    [InlineData(0f, 400f, 400f)]
    [InlineData(60f, 400f, 60f)]
    [InlineData(600f, 400f, 400f)]
    public void TheDrawDistanceNeverReachesPastTheCamera(float drawDistance, float cameraFar, float far) =>
        Assert.Equal(far, new QualityLevel("L", DrawDistance: drawDistance).FarLimit(cameraFar));

    /// <summary>
    /// Runs the same second of sparks and a swinging blade at the given level. At 100 particles a
    /// second for 60 frames of 1/60 s, about 100 are born; they live ten seconds and stay far below
    /// the limit of 5000, so none is lost before the count.
    /// </summary>
    private static (World World, ParticleSystem System, WeaponTrail Trail) Effects(QualityLevel level)
    {
        var world = new World(2);
        var display = Display.Of(world);
        // A table of one level puts that level in force without a choice.
        display.SetQualityLevels([level]);
        var scene = world.CreateRunningScene("Fx");
        var system = scene.CreateObject("Sparks").AddComponent(new ParticleSystem
        {
            StartLifetime = new FloatRange(10f), Looping = true, MaxParticles = 5000, Emission = { RateOverTime = 100f },
        });
        var blade = scene.CreateObject("Blade");
        var trail = blade.AddComponent(new WeaponTrail { TipOffset = new Vector3(0f, 1f, 0f) });
        for (int i = 0; i < 60; i++)
        {
            // The tip lies one unit from the pivot, so 0.05 radians moves it about 0.05 units a
            // frame, which gives the trail a path to sample.
            blade.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.05f);
            world.RunFrame(1f / 60f);
        }
        return (world, system, trail);
    }

    [Fact]
    public void ALowLevelDrawsItsShareOfTheParticlesAndNoTrailsWhileSimulatingThemAll()
    {
        var view = new BillboardView(new Vector3(0, 1, -5), Quaternion.Identity);
        var (highWorld, full, highTrail) = Effects(High);
        var (lowWorld, thin, lowTrail) = Effects(Low);

        // Every particle lives at every level (a run plays the same); a quarter of them is drawn at the low level.
        Assert.InRange(full.ParticleCount, 95, 101);
        // Equal counts show that density is applied when drawing and not when particles are
        // emitted.
        Assert.Equal(full.ParticleCount, thin.ParticleCount);
        // Counts the quads drawn with the default particle material, one for a particle at full
        // density. Trails use another material and stay out of the sum.
        int Drawn(World w) => ParticleWorld.Of(w).BuildBatches(view).Batches.Where(b => b.Material == ParticleWorld.Of(w).DefaultMaterial).Sum(b => b.QuadCount);
        Assert.Equal(full.ParticleCount, Drawn(highWorld));
        // With 100 particles the range is 13 to 37 around 25, since the share need not come out
        // exact.
        Assert.InRange(Drawn(lowWorld), full.ParticleCount / 4 - 12, full.ParticleCount / 4 + 12);
        Assert.Contains(ParticleWorld.Of(highWorld).BuildBatches(view).Batches, b => b.Material == ParticleWorld.Of(highWorld).DefaultTrailMaterial && b.QuadCount > 0);
        // The low level's trail keeps sampling (raised mid-swing, the swing shows) but is not drawn.
        Assert.True(lowTrail.IsVisible);
        Assert.DoesNotContain(ParticleWorld.Of(lowWorld).BuildBatches(view).Batches, b => b.Material == ParticleWorld.Of(lowWorld).DefaultTrailMaterial && b.QuadCount > 0);
        // Equal edge counts show that the hidden trail sampled the swing just as the visible one
        // did.
        Assert.Equal(highTrail.EdgeCount, lowTrail.EdgeCount);
    }
}
