// Footsteps: one step per footfall (a foot ignores contacts for a moment after each), a print only when the foot
// has left its last one, silence and no prints while switched off, no print over a gap, prints without sounds, the
// ground's kind choosing sounds, prints and dust (a water zone putting its marks on its top), prints aligned with
// the ground, and a foot volume carried down onto the ground by the physics making its step.
using System.Numerics;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Tests.Presentation;

/// <summary>
/// Checks how contacts between a foot's trigger and the ground turn into sounds, prints and dust.
/// Each test builds its own Walker, a small running world with a StepsManager on the body and a
/// StepTrigger on the foot. Most tests call OnTriggerEnter and OnTriggerExit by hand, so they
/// choose the collider and the moment themselves, then read StepCount, the foot's audio source and
/// the particle counts. Only the last test lets the physics produce the contacts, by driving a body
/// down onto the ground and up again.
/// </summary>
public sealed class FootstepTests
{
    private const int GroundLayer = 8, WaterLayer = 4;
    /// <summary>
    /// Length of one frame in seconds; RunSeconds turns a duration into a whole number of these.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A walker with a StepsManager and a right foot 0.1 m above a ground box, and a gap beside it.</summary>
    private sealed class Walker : IDisposable
    {
        public readonly World World = new(seed: 11);
        public readonly Scene Scene;
        public readonly StepsManager Steps;
        public readonly StepTrigger Foot;
        public readonly BoxCollider Ground, Rock;
        public readonly AudioClip Step1 = AudioClip.Silence("Step 1"), Step2 = AudioClip.Silence("Step 2");

        public Walker()
        {
            Scene = World.CreateRunningScene("Steps");
            // The centre at -0.5 and a height of 1 put the walking surface at y = 0, and the box
            // reaches 2 m from the origin along X and Z.
            Ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
            // Its top is at -0.25, inside the ground box, so a ray from above meets the ground
            // first. The rock only serves as a second collider to touch.
            Rock = Box("Rock", new Vector3(0f, -0.4f, 0.5f), new Vector3(0.3f, 0.3f, 0.3f));
            var body = Scene.CreateObject("Walker");
            Steps = body.AddComponent(new StepsManager
            {
                GroundLayer = LayerMask.Of(GroundLayer),
                Tracks = Particles("Prints"),
                Dust = Particles("Dust"),
                clips = [Step1, Step2],
            });
            var foot = Scene.CreateObject("Right Foot", body.Transform);
            foot.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            Foot = foot.AddComponent<StepTrigger>();
            // One frame passes here so that tests start after the components' first tick; they
            // read StepAudio and the copied particle systems right away.
            Run(1);
        }

        public BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = GroundLayer, bool trigger = false)
        {
            var o = Scene.CreateObject(name);
            o.Layer = layer;
            o.Transform.Position = at;
            return o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        }

        /// <summary>
        /// Nothing is emitted on its own, as the system does not play on awake and its rate is
        /// zero, so a particle count shows only what the step code emitted. The 6 s lifetime
        /// outlasts the short contact sequences, which makes the count a total there, and zero
        /// speed keeps a print where it was stamped.
        /// </summary>
        public ParticleSystem Particles(string name, float lifetime = 6f)
        {
            var template = World.CreateTemplate(name);
            return template.AddComponent(new ParticleSystem
            {
                PlayOnAwake = false,
                StartLifetime = lifetime,
                StartSpeed = 0f,
                MaxParticles = 100,
                Emission = { RateOverTime = 0f },
                ColorOverLifetime = ColorGradient.FadeOut(0.5f),
            });
        }

        /// <summary>
        /// Read through Steps on each call, because the manager replaces the template it was given
        /// with a copy of its own.
        /// </summary>
        public int Prints => Steps.Tracks!.ParticleCount;
        public int Dust => Steps.Dust!.ParticleCount;

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) World.RunFrame(Dt);
        }

        /// <summary>
        /// MathF.Round sends halves to the even number: 0.25 s is 12.5 frames and runs as 12, or
        /// 0.24 s, still longer than the 0.2 s in which a foot ignores contacts.
        /// </summary>
        public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Dt));

        public void Dispose() => World.Shutdown();
    }

    /// <summary>
    /// Ground and Rock mean the foot enters that collider, LeaveGround that it exits the ground,
    /// and Wait that time passes without a contact.
    /// </summary>
    public enum Contact { Ground, Rock, LeaveGround, Wait }

    /// <summary>
    /// The last two rows separate sound from print. After an exit and a wait, the second footfall
    /// counts fully: 2 steps, 2 prints. Without the exit, the rock met after the wait is a second
    /// step, but the foot still stands on its first print, so prints stay at 1.
    /// </summary>
    public static TheoryData<string, Contact[], int, int> ContactCases => new()
    {
        // what happens, the contacts (each Wait is 0.25 s), steps, prints
        { "one footfall", [Contact.Ground], 1, 1 },
        { "two colliders within 0.2 s: one step", [Contact.Ground, Contact.Rock], 1, 1 },
        { "off and down again after 0.2 s: a new step and print", [Contact.Ground, Contact.LeaveGround, Contact.Wait, Contact.Ground], 2, 2 },
        { "a second collider while still on the first: a sound, no print", [Contact.Ground, Contact.Wait, Contact.Rock], 2, 1 },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void OneFootfallMakesOneStepAndAPrintOnlyOnceTheFootHasLeftItsLast(string what, Contact[] contacts, int steps, int prints)
    {
        using var w = new Walker();
        foreach (var c in contacts)
        {
            switch (c)
            {
                case Contact.Ground: w.Foot.OnTriggerEnter(w.Ground); break;
                case Contact.Rock: w.Foot.OnTriggerEnter(w.Rock); break;
                case Contact.LeaveGround: w.Foot.OnTriggerExit(w.Ground); break;
                default: w.RunSeconds(0.25f); break;
            }
            // Puts one frame, 0.02 s, between contacts, so the ground and rock of the second case
            // arrive well inside the 0.2 s.
            w.Run(1);
        }
        Assert.True(steps == w.Steps.StepCount, $"{what}: {w.Steps.StepCount} steps");
        Assert.True(prints == w.Prints, $"{what}: {w.Prints} prints");
        // Dust goes with prints, not with steps: the last case has 2 steps but the dust of a
        // single print.
        Assert.Equal(prints * w.Steps.DustParticles, w.Dust);
    }

    [Fact]
    public void AStepPlaysOneOfTheClipsOnTheFootsOwnSourceAtTheStepsVolume()
    {
        using var w = new Walker();
        var source = w.Foot.StepAudio!;
        Assert.Same(source, w.Foot.GetComponent<AudioSource>());
        Assert.Equal(0.2f, source.Volume);
        Assert.Equal(0f, source.SpatialBlend);
        Assert.False(source.PlayOnAwake);
        w.Foot.OnTriggerEnter(w.Ground);
        // Which clip is picked is left to chance, so either one passes.
        Assert.Contains(source.Clip, new[] { w.Step1, w.Step2 });
        Assert.True(w.Steps.Tracks!.SceneObject.ActiveInHierarchy);
        Assert.Same(w.Steps.Transform, w.Steps.Tracks.Transform.Parent);
    }

    [Fact]
    public void SwitchedOffStepsAreSilentAndLeaveNoPrintsButTheParticlesAreStillCopied()
    {
        using var w = new Walker();
        w.Steps.EnableSteps(false);
        w.Foot.OnTriggerEnter(w.Ground);
        Assert.Equal(0, w.Steps.StepCount);
        Assert.Null(w.Foot.StepAudio!.Clip);
        // The copy was made in the walker's first frame and does not depend on steps being
        // switched on.
        Assert.False(w.Steps.Tracks!.SceneObject.IsTemplate);
        Assert.Equal(0, w.Prints);
    }

    [Fact]
    public void AFootOverAGapSoundsButLeavesNeitherPrintNorDust()
    {
        using var w = new Walker();
        // x = 5 lies 3 m past the edge of the ground box. The contact is still reported by hand,
        // so the step sounds while there is no ground beneath the foot to mark.
        w.Foot.Transform.Position = new Vector3(5f, 0.1f, 0f);
        w.Foot.OnTriggerEnter(w.Ground);
        Assert.Equal(1, w.Steps.StepCount);
        Assert.NotNull(w.Foot.StepAudio!.Clip);
        Assert.Equal(0, w.Prints);
        Assert.Equal(0, w.Dust);
    }

    [Fact]
    public void WithoutClipsAStepIsSilentAndStillStampsItsPrint()
    {
        using var w = new Walker();
        w.Steps.clips.Clear();
        w.Foot.OnTriggerEnter(w.Ground);
        Assert.Null(w.Foot.StepAudio!.Clip);
        Assert.Equal(1, w.Prints);
    }

    [Fact]
    public void APrintLiesOnTheGroundJustAboveItFacingTheFootsWayAndFadesAway()
    {
        using var w = new Walker();
        var slope = w.Box("Slope", new Vector3(2f, -0.5f, 3f), new Vector3(2f, 1f, 2f));
        slope.Transform.Rotation = EulerAngles.ToQuaternion(20f, 0f, 0f);
        w.Steps.Transform.Position = new Vector3(2f, 0.2f, 3f);
        w.Steps.Transform.Rotation = EulerAngles.ToQuaternion(0f, 90f, 0f);
        w.Run(1);
        w.Foot.OnTriggerEnter(slope);
        var print = w.Steps.Tracks!.GetParticle(0);
        // A separate ray straight down gives the height and normal the print is measured against,
        // so the expected values need no slope arithmetic.
        Assert.True(Physics(w).Raycast(new Vector3(2f, 2f, 3f), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(hit.Point.Y + w.Steps.trackOffset, print.Position.Y, 3);
        var up = Vector3.Transform(Vector3.UnitY, print.Rotation);
        // 0.999 allows under 3 degrees of error; a print left level on this 20 degree slope would
        // reach only about 0.94.
        Assert.True(Vector3.Dot(up, hit.Normal) > 0.999f, $"print up {up}, ground normal {hit.Normal}");
        var forward = Vector3.Transform(Vector3.UnitZ, print.Rotation);
        Assert.True(forward.X > 0.9f, $"print forward {forward} follows the foot's heading (+X)");

        float fresh = print.Color.W;
        w.RunSeconds(5f);
        Assert.True(w.Steps.Tracks.GetParticle(0).Color.W < fresh * 0.4f);
        // 6.5 s after the step, the print has outlived its 6 s lifetime.
        w.RunSeconds(1.5f);
        Assert.Equal(0, w.Prints);
    }

    [Fact]
    public void TheGroundsKindChoosesItsSoundsPrintsAndDustAndAWaterZonePutsItsMarksOnItsTop()
    {
        using var w = new Walker();
        var snow = new StepSurface { Kind = GroundKind.Snow, clips = [AudioClip.Silence("Snow")], Tracks = w.Particles("Snow Prints") };
        var stone = new StepSurface { Kind = GroundKind.Stone, clips = [AudioClip.Silence("Stone")], Dust = w.Particles("Grit") };
        var water = new StepSurface { Kind = GroundKind.Water, clips = [AudioClip.Silence("Splash")], Dust = w.Particles("Ripples") };
        w.Steps.Surfaces = [snow, stone, water];
        w.Steps.SurfaceZones = LayerMask.Of(WaterLayer);
        w.Ground.SceneObject.AddComponent(new GroundSurface { Kind = GroundKind.Snow });
        var paving = w.Box("Paving", new Vector3(10f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        paving.SceneObject.AddComponent(new GroundSurface { Kind = GroundKind.Stone });
        // The pool spans y from -0.6 to 0.2 and the bed's top is at -0.6, so a foot at -0.45 is
        // under water and just above the bed.
        var pool = w.Box("Pool", new Vector3(20f, -0.2f, 0f), new Vector3(3f, 0.8f, 3f), WaterLayer, trigger: true);
        pool.SceneObject.AddComponent(new GroundSurface { Kind = GroundKind.Water, MarksAtTop = true });
        w.Box("Pool Bed", new Vector3(20f, -1.1f, 0f), new Vector3(3f, 1f, 3f));
        w.Run(1);

        Step(w, new Vector3(0f, 0.1f, 0f), w.Ground);
        Assert.Equal("Snow", w.Foot.StepAudio!.Clip!.Name);
        Assert.Equal(1, snow.Tracks!.ParticleCount);
        // The snow surface has prints of its own, so the manager's default ones stay unused.
        Assert.Equal(0, w.Prints);

        Step(w, new Vector3(10f, 0.1f, 0f), paving);
        Assert.Equal("Stone", w.Foot.StepAudio.Clip!.Name);
        Assert.Equal(1, snow.Tracks.ParticleCount);
        Assert.Equal(w.Steps.DustParticles, stone.Dust!.ParticleCount);

        // Wading: the foot is inside the pool when it meets the bed; the ripples go on the water.
        Step(w, new Vector3(20f, -0.45f, 0f), w.Ground);
        // The collider handed in was the snowy ground box, yet the splash plays: the kind comes
        // from where the foot is, not from the collider it was told about.
        Assert.Equal("Splash", w.Foot.StepAudio.Clip!.Name);
        // 0.2 is the top of the pool; marks placed on the bed would be 0.8 m lower.
        Assert.Equal(0.2f + w.Steps.trackOffset, water.Dust!.Transform.Position.Y, 3);
        Assert.Equal(w.Steps.DustParticles, water.Dust.ParticleCount);
    }

    /// <summary>
    /// Makes a fresh footfall at a new place. The exit must come first so that the foot has left
    /// its last print, and the 0.3 s wait carries it past the time in which it ignores contacts.
    /// </summary>
    private static void Step(Walker w, Vector3 footAt, Collider met)
    {
        w.Foot.Transform.Position = footAt;
        w.Foot.OnTriggerExit(met);
        w.RunSeconds(0.3f);
        w.Foot.OnTriggerEnter(met);
    }

    [Fact]
    public void AFootVolumeCarriedDownOntoTheGroundByItsBodyMakesItsStepAndNoneWhileItIsInTheAir()
    {
        using var w = new Walker();
        var body = w.Scene.CreateObject("Jumper");
        body.Transform.Position = new Vector3(-1f, 1.5f, 0f);
        var rb = body.AddComponent(new PhysicsBody { UseGravity = false, Constraints = BodyConstraints.FreezeRotation });
        body.AddComponent(new StepsManager { GroundLayer = LayerMask.Of(GroundLayer), Tracks = w.Particles("Jumper Prints") });
        var foot = w.Scene.CreateObject("Foot", body.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        foot.AddComponent(new SphereCollider { Radius = 0.08f, IsTrigger = true });
        var trigger = foot.AddComponent<StepTrigger>();
        var steps = body.GetComponent<StepsManager>()!;

        // The foot hangs at y = 1 with its volume's underside at 0.92. Setting the velocity every
        // frame keeps the motion exact, here a hover of 0.6 s.
        for (int i = 0; i < 30; i++) { rb.Velocity = Vector3.Zero; w.Run(1); }
        Assert.Equal(0, steps.StepCount);
        // At 2 m/s the foot sinks 0.04 m per frame and needs about 23 frames to reach the ground;
        // the limit of 60 ends the loop if no step is ever made.
        for (int i = 0; i < 60 && steps.StepCount == 0; i++) { rb.Velocity = new Vector3(0f, -2f, 0f); w.Run(1); }
        Assert.Equal(1, steps.StepCount);
        Assert.True(trigger.HasTrack);
        // Rises about 1.8 m, which ends the contact: the foot gives up its print, and leaving the
        // ground adds no step.
        for (int i = 0; i < 30; i++) { rb.Velocity = new Vector3(0f, 3f, 0f); w.Run(1); }
        Assert.False(trigger.HasTrack);
        Assert.Equal(1, steps.StepCount);
    }

    private static PhysicsWorld Physics(Walker w) => PhysicsWorld.Of(w.World);
}
