/*
 * Drives particle systems through whole world frames and checks how many particles live, where
 * they are, how they are drawn and which collisions are reported. A test makes a world with
 * NewWorld, adds configured systems with AddSystem, advances time with Run or RunFrame, then reads
 * the system or asks ParticleWorld.Of(world) for the quads to draw. Settings go in before the
 * component is added, since a system may begin to play as soon as it is in the scene. Expected
 * counts are worked out by hand from rate, time and lifetime.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The seed is fixed so that what the world draws from it repeats from run to run.
    /// </summary>
    private static (World world, Scene scene) NewWorld()
    {
        var world = new World(seed: 3);
        return (world, world.CreateRunningScene("Fx"));
    }

    /// <summary>
    /// Defaults are a lifetime of 100 s, longer than any run here, and no speed, so unless
    /// configure says otherwise particles neither die nor move and counts can be read as totals.
    /// configure runs before AddComponent, so bursts at time 0 and PlayOnAwake are already set when
    /// the system enters the scene.
    /// </summary>
    private static ParticleSystem AddSystem(Scene scene, Action<ParticleSystem> configure, string name = "Fx")
    {
        var ps = new ParticleSystem { StartLifetime = 100f, StartSpeed = 0f };
        configure(ps);
        return scene.CreateObject(name).AddComponent(ps);
    }

    private static void Run(World world, float seconds, float dt)
    {
        // Rounds, because a float division can land just under a whole number and a cast alone
        // would then drop a frame. Half a second at 1/60 gives 30 frames.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.RunFrame(dt);
    }

    /// <summary>
    /// Worked rows: 500/s at 60 fps is 8.33 a frame, so the fraction must carry over, or 30 frames
    /// would give 240 and not 250. A 1 s loop run for 2.5 s starts at 0, 1 and 2, hence 3 x 10 =
    /// 30. One 3.5 s frame passes the starts at 0, 1, 2 and 3, hence 4 x 2 = 8. A rate of 10/s that
    /// ends after 0.5 s gives 5.
    /// </summary>
    public static TheoryData<string, float, ParticleBurst[], float, bool, int, float, float, int> EmissionCases => new()
    {
        // name, rate, bursts, duration, looping, max, seconds, dt, expected
        { "rate 10/s for 1 s", 10f, [], 5f, true, 1000, 1f, 0.1f, 10 },
        { "rate 500/s for 0.5 s at 60 fps", 500f, [], 5f, true, 1000, 0.5f, 1f / 60f, 250 },
        { "burst of 30 at the start", 0f, [new(0f, 30)], 5f, true, 1000, 0.02f, 0.02f, 30 },
        { "burst at 0.5 s not yet due", 0f, [new(0.5f, 5)], 5f, true, 1000, 0.4f, 0.1f, 0 },
        { "burst at 0.5 s due", 0f, [new(0.5f, 5)], 5f, true, 1000, 0.6f, 0.1f, 5 },
        { "looping burst every 1 s cycle", 0f, [new(0f, 10)], 1f, true, 1000, 2.5f, 0.1f, 30 },
        { "non-looping burst fires once", 0f, [new(0f, 10)], 1f, false, 1000, 2.5f, 0.1f, 10 },
        { "repeated burst 3 x 4", 0f, [new(0f, 4, 3, 0.1f)], 5f, true, 1000, 1f, 0.05f, 12 },
        { "non-looping rate stops at the end", 10f, [], 0.5f, false, 1000, 1f, 0.05f, 5 },
        { "rate capped by max particles", 100f, [], 5f, true, 20, 1f, 0.1f, 20 },
        { "one long frame crossing cycles", 0f, [new(0f, 2)], 1f, true, 1000, 3.5f, 3.5f, 8 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void EmissionCountsFollowRateAndBursts(string name, float rate, ParticleBurst[] bursts, float duration, bool looping,
        int max, float seconds, float dt, int expected)
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = rate;
            p.Emission.Bursts = bursts;
            p.Duration = duration;
            p.Looping = looping;
            p.MaxParticles = max;
        });
        Run(world, seconds, dt);
        // Particles outlive the run, so the living count equals the number emitted, up to the
        // maximum.
        Assert.True(expected == ps.ParticleCount, $"{name}: expected {expected}, got {ps.ParticleCount}");
    }

    [Fact]
    public void RateSetAtRunTimeStartsAndStopsTheFlow()
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p => p.Emission.RateOverTime = 0f);
        Run(world, 1f, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emission.RateOverTime = 500f;
        // 500/s for 0.2 s is exactly 100. The idle second before must not have saved up any
        // emission, or more would appear.
        Run(world, 0.2f, 0.1f);
        Assert.Equal(100, ps.ParticleCount);
        ps.Emission.RateOverTime = 0f;
        // The count holds at 100: with the rate at zero none are born, and the 100 s lifetime
        // means none die.
        Run(world, 0.5f, 0.1f);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Theory]
    [InlineData("the last switched off and on", new[] { 1 })]
    [InlineData("both switched off, then the first on", new[] { 1, 0 })]
    [InlineData("the first switched off and on", new[] { 0 })]
    public void ASystemSwitchedOffAndOnAgainIsSteppedAgainAndTheOthersStay(string why, int[] off)
    {
        var (world, scene) = NewWorld();
        var systems = new[] { AddSystem(scene, p => p.Emission.RateOverTime = 10f, "A"), AddSystem(scene, p => p.Emission.RateOverTime = 10f, "B") };
        Run(world, 0.5f, 0.1f);
        // Two loops, so with [1, 0] both systems are off before either returns, and B then comes
        // back before A, the reverse of the order they were added in. No frame runs in between.
        foreach (int i in off) systems[i].SceneObject.SetActive(false);
        foreach (int i in off) systems[i].SceneObject.SetActive(true);
        Run(world, 1f, 0.1f);
        var fx = ParticleWorld.Of(world);
        // Two means that neither system was lost and neither was entered twice.
        Assert.True(fx.SystemCount == 2, why);
        foreach (var ps in systems) Assert.True(ps.ParticleCount > 0, $"{why}: {ps.Name} is not stepped");
        // Off again (once stale, a slot pointed past the list or at the other system).
        foreach (var ps in systems) ps.SceneObject.SetActive(false);
        Assert.Equal(0, fx.SystemCount);
        // An exception recorded in the world's log would not fail the test by itself, so the log
        // is looked at as well.
        Assert.Empty(world.Log.Exceptions);
    }

    [Fact]
    public void SimulationRunsInGameTimeAndFreezesAtTimeScaleZero()
    {
        var (world, scene) = NewWorld();
        var game = AddSystem(scene, p => { p.Emission.RateOverTime = 10f; p.StartLifetime = 0.5f; });
        // A twin on real time serves as the control: it keeps running while the game clock stands
        // still, which proves that the frames below did pass.
        var real = AddSystem(scene, p => { p.Emission.RateOverTime = 10f; p.StartLifetime = 0.5f; p.UseRealTime = true; });
        // At 10/s, 0.3 s gives 3 particles, all still younger than their 0.5 s lifetime.
        Run(world, 0.3f, 0.1f);
        Assert.Equal(3, game.ParticleCount);

        world.Time.TimeScale = 0f;
        Run(world, 2f, 0.1f);
        Assert.Equal(3, game.ParticleCount); // neither born nor dead
        Assert.Equal(0.3f, game.CycleTime, 4);
        Assert.Equal(5, real.ParticleCount); // steady state: 10/s × 0.5 s

        world.Time.TimeScale = 1f;
        // One second is twice the lifetime, so the three frozen particles have died and the count
        // settles at 10/s x 0.5 s = 5.
        Run(world, 1f, 0.1f);
        Assert.Equal(5, game.ParticleCount);
    }

    [Fact]
    public void ParticlesMoveWithGravityAndStopOnTheGroundPlane()
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = 0f;
            p.GravityModifier = 1f;
            p.Collision.Ground = ParticleGround.Plane;
            // A plane away from zero shows that the set height is used. With no bounce the
            // particle has to stay where it lands.
            p.Collision.PlaneHeight = 0.5f;
            p.Collision.Bounce = 0f;
        });
        // The fall is 2.5 m, from 3 to 0.5, which takes about 0.7 s at 9.81 m/s²; the 2 s run
        // leaves ample time to come to rest.
        ps.Transform.Position = new Vector3(0f, 3f, 0f);
        ps.Emit(1);
        Run(world, 2f, 0.02f);
        var quad = CentreOfOnlyQuad(world, ps);
        Assert.Equal(0.5f, quad.Y, 3);
    }

    [Fact]
    public void EmitOneAtAPositionWithA3DRotation()
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = 0f;
            p.RenderMode = ParticleRenderMode.Oriented;
            p.StartSize = 1f;
        });
        var tilt = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 30f));
        ps.Emit(new EmitParams { Position = new Vector3(3f, 0f, 4f), Rotation3D = tilt }, 1);
        // Emitting adds to what is there: 1 + 30 = 31, with no frame run in between.
        ps.Emit(30);
        Assert.Equal(31, ps.ParticleCount);

        // Cleared so that the particle emitted next is the only one drawn and the corners read
        // below are its own.
        ps.Clear();
        ps.Emit(new EmitParams { Position = new Vector3(3f, 0f, 4f), Rotation3D = tilt }, 1);
        var batch = ParticleWorld.Of(world).BuildBatches(new BillboardView(new Vector3(0, 5, -10), Quaternion.Identity));
        var b = Assert.Single(batch.Batches, x => x.QuadCount > 0);
        var p = b.Positions;
        var centre = (p[0] + p[1] + p[2] + p[3]) / 4f;
        Assert.Equal(new Vector3(3f, 0f, 4f), centre);
        // Two edges from the same corner span the quad, so their cross product is its normal. It
        // may point to either side, hence the absolute value of the dot product; 0.999 allows
        // about 2.5 degrees.
        var normal = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[3] - p[0]));
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        Assert.True(MathF.Abs(Vector3.Dot(normal, up)) > 0.999f, $"quad normal {normal} should be the rotation's up {up}");
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void AParticleReadsBackAsItIsDrawnWithItsCurvesApplied(ParticleSimulationSpace space)
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = 0f;
            p.SimulationSpace = space;
            p.StartLifetime = 4f;
            p.StartSize = 0.5f;
            // With both ends of the start colour equal there is no spread, so the alpha can be
            // computed exactly.
            p.StartColor = p.StartColorTo = new Vector4(0.2f, 0.4f, 0.6f, 0.8f);
            p.ColorOverLifetime = ColorGradient.FadeOut();
            p.SizeOverLifetime = FloatCurve.Linear(1f, 2f);
        });
        // The emitter is moved and turned before the emission so that local and world coordinates
        // differ. The same world pose must be read back in both simulation spaces.
        ps.Transform.SetPositionAndRotation(new Vector3(1f, 0f, 0f), EulerAngles.ToQuaternion(0f, 90f, 0f));
        var tilt = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 30f));
        ps.Emit(new EmitParams { Position = new Vector3(3f, 0f, 4f), Rotation3D = tilt }, 1);
        // One second of a 4 s lifetime is a quarter of the way. Size is then 0.5 x 1.25 = 0.625
        // and alpha 0.8 x 0.75 = 0.6.
        Run(world, 1f, 0.1f);

        var view = ps.GetParticle(0);
        Assert.Equal(1f, view.Age, 3);
        Assert.Equal(4f, view.Lifetime);
        Assert.Equal(0.625f, view.Size, 3);
        Assert.Equal(0.8f * 0.75f, view.Color.W, 3);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 4f), view.Position) < 1e-4f, $"position {view.Position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, view.Rotation)) > 0.9999f, $"rotation {view.Rotation}");
        // One particle lives, at index 0, so index 1 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.GetParticle(1));
    }

    [Fact]
    public void StopLetsParticlesFinishAndTheStopActionDestroysTheObject()
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = 20f;
            p.StartLifetime = 0.5f;
            p.StopAction = ParticleStopAction.Destroy;
        });
        Run(world, 0.5f, 0.05f);
        // Stopping ends emission at once, while particles already born live on. The youngest are
        // nearly new, so the last one dies about 0.5 s later.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        // At 0.3 s after the stop some particles still live and the object must too. The next run
        // brings it to 0.7 s, past the last death, and the stop action must have taken effect by
        // then.
        Run(world, 0.3f, 0.05f);
        Assert.True(ps.SceneObject.Alive());
        Run(world, 0.4f, 0.05f);
        Assert.False(ps.SceneObject.Alive());
    }

    [Fact]
    public void PlayAndStopReachTheSystemsBelow()
    {
        var (world, scene) = NewWorld();
        var parent = AddSystem(scene, p => { p.PlayOnAwake = false; p.Emission.RateOverTime = 10f; });
        // Neither system plays on awake, so the child can only have been started by the parent's
        // Play.
        var child = scene.CreateObject("Child", parent.Transform).AddComponent(new ParticleSystem { PlayOnAwake = false, StartLifetime = 10f });
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(child.IsPlaying);
        // A frame of 0.1 s at 10/s would give birth to one particle if the parent were still
        // emitting, so zero shows the stop holds.
        world.RunFrame(0.1f);
        Assert.Equal(0, parent.ParticleCount);
    }

    /// <summary>
    /// Records the collision callbacks. It is added to the object of the particle system, not to
    /// the one being hit.
    /// </summary>
    private sealed class Burnt : Component, IParticleCollisionHandler
    {
        public readonly List<string> Calls = new();
        public readonly List<ParticleCollisionEvent> Events = new();
        public int EventsOnPlayer;

        public void OnParticleCollision(ParticleSystem system, SceneObject other)
        {
            int n = system.GetCollisionEvents(other, Events);
            // One entry per callback, with the number of events in it, so "Player:3" means a
            // single call for three hits and not three calls.
            Calls.Add($"{other.Name}:{n}");
            if (other.CompareTag(Tags.Player)) EventsOnPlayer += n;
        }
    }

    [Fact]
    public void CollisionEventsReachTheHandlerOncePerObjectAndFrame()
    {
        var (world, scene) = NewWorld();
        var player = scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Transform.Position = new Vector3(0f, 0f, 3f);
        player.AddComponent(new ParticleCollider { Center = new Vector3(0f, 0f, 0f), Radius = 0.5f, Height = 2f });
        var crate = scene.CreateObject("Crate");
        // The crate stands exactly where the player does but has no tag, so only the tag filter
        // can keep it out of the calls.
        crate.Transform.Position = new Vector3(0f, 0f, 3f);
        crate.AddComponent(new ParticleCollider { Shape = ParticleColliderShape.Box, Center = Vector3.Zero, Size = Vector3.One });

        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = 0f;
            p.StartSpeed = 10f;
            p.StartSize = 0.2f;
            p.Shape.Kind = EmitterShape.Cone;
            // No angle and no radius send the particles along one line from one point, so they
            // arrive together in the same frame.
            p.Shape.Angle = 0f;
            p.Shape.Radius = 0f;
            p.Collision.Objects = true;
            p.Collision.Tags = [Tags.Player];
        });
        var burnt = ps.SceneObject.AddComponent(new Burnt());
        ps.Emit(3);
        // Each frame moves the particles 10 x 0.02 = 0.2 m, so 20 frames cover 4 m, enough to
        // reach the player 3 m away. The loop stops at the first callback, before a further frame
        // can replace its events.
        for (int i = 0; i < 20 && burnt.Calls.Count == 0; i++) world.RunFrame(0.02f);

        Assert.Equal(new[] { "Player:3" }, burnt.Calls); // the untagged crate in the same place is ignored
        Assert.Equal(0, ps.ParticleCount);          // fire dies where it lands
        Assert.All(burnt.Events, e => Assert.Same(player, e.Other));
        // Collision events last for one frame: after the next one, without new hits, the count is
        // back to zero.
        world.RunFrame(0.02f);
        Assert.Equal(0, ps.CollisionEventCount);
    }

    [Fact]
    public void PhysicsCollidersStopParticlesToo()
    {
        var (world, scene) = NewWorld();
        var player = scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Transform.Position = new Vector3(0f, 0f, 3f);
        // The player has a physics collider and no ParticleCollider, so the hit must come from the
        // physics side. No tag filter is set in this test.
        player.AddComponent(new Mistblade.Engine.Physics.CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        var ps = AddSystem(scene, p =>
        {
            p.Emission.RateOverTime = 0f;
            p.StartSpeed = 10f;
            p.Shape.Angle = 0f;
            p.Shape.Radius = 0f;
            p.Collision.Objects = true;
        });
        var burnt = ps.SceneObject.AddComponent(new Burnt());
        ps.Emit(2);
        for (int i = 0; i < 20 && burnt.Calls.Count == 0; i++) world.RunFrame(0.02f);
        Assert.Equal(new[] { "Player:2" }, burnt.Calls);
    }

    [Fact]
    public void SystemsSharingAMaterialMakeOneBatch()
    {
        var (world, scene) = NewWorld();
        var shared = ParticleMaterials.Create("Sparks", ParticleMaterials.Spark, BlendMode.Additive);
        var other = ParticleMaterials.Create("Smoke", ParticleMaterials.Smoke, BlendMode.Transparent);
        for (int i = 0; i < 3; i++) AddSystem(scene, p => { p.Material = shared; p.Emission.Bursts = [new(0f, 10)]; });
        AddSystem(scene, p => { p.Material = other; p.Emission.Bursts = [new(0f, 5)]; });
        // One frame has to run for the bursts at time 0 to fire. Three systems of 10 share a
        // material and give 30 quads in one batch; the other system gives 5 in its own.
        world.RunFrame(0.02f);
        var set = ParticleWorld.Of(world).BuildBatches(new BillboardView(new Vector3(0, 2, -8), Quaternion.Identity));
        Assert.Equal(2, set.NonEmptyCount);
        Assert.Equal(30, set.Batches.First(b => b.Material == shared).QuadCount);
        Assert.Equal(5, set.Batches.First(b => b.Material == other).QuadCount);
    }

    [Fact]
    public void ALowerDensityDrawsAShareOfTheParticlesTheSameOnesEachFrameAndSimulatesThemAll()
    {
        var (world, scene) = NewWorld();
        var ps = AddSystem(scene, p => { p.Emission.Bursts = [new(0f, 1000)]; p.MaxParticles = 1000; });
        world.RunFrame(0.02f);
        var fx = ParticleWorld.Of(world);
        var view = new BillboardView(new Vector3(0, 2, -8), Quaternion.Identity);
        // Builds the batches anew at the given density and counts the quads, without advancing the
        // world.
        int Drawn(float density) => fx.BuildBatches(view, density).QuadCount;

        Assert.Equal(1000, Drawn(1f));
        int half = Drawn(0.5f);
        // A range around 500, because the share need not come out exact; later frames must repeat
        // whatever number came out here.
        Assert.InRange(half, 450, 550);
        Assert.Equal(0, Drawn(0f));
        // Vector3 is a struct, so this is a copy that later builds cannot change.
        var firstQuad = fx.BuildBatches(view, 0.5f).Batches.First(b => b.QuadCount > 0).Positions[0];
        world.RunFrame(0.02f);
        Assert.Equal(half, Drawn(0.5f));
        Assert.Equal(firstQuad, fx.BuildBatches(view, 0.5f).Batches.First(b => b.QuadCount > 0).Positions[0]); // nothing moves: the same particle
        // Density affects drawing only: all 1000 particles are still simulated.
        Assert.Equal(1000, ps.ParticleCount);
    }

    [Fact]
    public void ABadEmitCountIsRefusedAtTheCall()
    {
        var (_, scene) = NewWorld();
        var ps = AddSystem(scene, _ => { });
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ps.Emit(-1));
        Assert.Equal("count", e.ParamName);
    }

    /// <summary>
    /// Finds where a lone particle is drawn: the mean of a quad's four corners is its centre,
    /// whichever way it faces. It fails if more than one quad is drawn, so callers must switch
    /// emission off and emit a single particle.
    /// </summary>
    private static Vector3 CentreOfOnlyQuad(World world, ParticleSystem ps)
    {
        var set = ParticleWorld.Of(world).BuildBatches(new BillboardView(new Vector3(0, 2, -8), Quaternion.Identity));
        var b = Assert.Single(set.Batches, x => x.QuadCount > 0);
        Assert.Equal(1, b.QuadCount);
        var p = b.Positions;
        return (p[0] + p[1] + p[2] + p[3]) / 4f;
    }
}
