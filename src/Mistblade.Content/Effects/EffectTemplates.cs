// Effect templates: the particle effects of the game as template objects to copy into a scene (blood, sword
// sparks, dust puff, water splash, coin burst, spell auras, fire breath, smoke, footprints, dissolve motes), and
// the looping effects that ride on a swimmer (bubbles, ripples) or burst from a bush (leaves).
// One-shot effects play on copy and remove themselves when their last particle dies; looping ones run until
// stopped. Each builder makes its own materials, so every copy of one template is drawn in one batch.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Effects;

/// <summary>
/// Builds particle systems in code and returns them ready to copy or play. Builders that take a
/// World return the root of a new template, with any second system on a child object; those that
/// take a SceneObject add one system to that host and return the system itself. Burst effects made
/// as templates go through Root and OneShot and are then tuned field by field, while the others are
/// set up in a single initializer. The class keeps no state, so each call builds new objects and
/// materials: callers should keep the result and copy it. Heights, rates and colours passed in are
/// fixed at that moment.
/// </summary>
public static class EffectTemplates
{
    private static Vector4 Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// Makes the parentless top object of an effect. Second layers call CreateTemplate directly
    /// with this root's transform as parent, so they belong to the same hierarchy and come along
    /// when the root is copied.
    /// </summary>
    private static SceneObject Root(World world, string name) => world.CreateTemplate(name);

    /// <summary>
    /// With the steady rate at zero, the bursts alone decide how many particles appear. Burst times
    /// must fall within the 1 s Duration, because the system does not loop and has no later cycle
    /// to fire them in. Callers go on setting fields after the component is added, which works
    /// because it sits on a template and plays only on a copy. The destroy action is set on each
    /// system made here, children included.
    /// </summary>
    private static ParticleSystem OneShot(SceneObject o, Material material, params ParticleBurst[] bursts) => o.AddComponent(new ParticleSystem
    {
        Material = material,
        Looping = false,
        Duration = 1f,
        StopAction = ParticleStopAction.Destroy,
        Emission = { RateOverTime = 0f, Bursts = bursts },
    });

    /// <summary>A spray of dark droplets that fall and vanish on the ground, with a little mist.</summary>
    public static SceneObject Blood(World world, float groundHeight = 0f)
    {
        // The drops live on the root and the mist on a child, since one system has one material,
        // one shape and one set of motion settings.
        var root = Root(world, "Blood");
        // Copied at every hit: storage for what the bursts emit, not the default thousand.
        var drops = OneShot(root, ParticleMaterials.Create("Blood Drops", ParticleMaterials.SoftDot, BlendMode.Transparent), new ParticleBurst(0f, 26));
        // Must stay at or above the burst's count of 26. Raise the two together, or a larger burst
        // has no room for its extra drops.
        drops.MaxParticles = 26;
        drops.StartLifetime = new FloatRange(0.45f, 0.8f);
        drops.StartSpeed = new FloatRange(1.5f, 4.5f);
        drops.StartSize = new FloatRange(0.06f, 0.14f);
        drops.StartColor = Rgba(0.55f, 0.02f, 0.03f);
        drops.StartColorTo = Rgba(0.32f, 0f, 0.02f);
        drops.GravityModifier = 1.1f;
        drops.Shape.Kind = EmitterShape.Hemisphere;
        drops.Shape.Radius = 0.1f;
        drops.Collision.Ground = ParticleGround.Plane;
        // Fixed when the template is built, 2 cm above the given ground: groundHeight 3 gives a
        // plane at 3.02. Nothing here updates it later, so ground at another height needs its own
        // template or a new value on the copy.
        drops.Collision.PlaneHeight = groundHeight + 0.02f;
        drops.Collision.LifetimeLossOnGround = 1f;
        drops.ColorOverLifetime = ColorGradient.FadeOut(0.7f);

        // Parented to the root so that a copy of the blood brings the mist with it. Its six puffs
        // leave at time 0, together with the drops.
        var mist = OneShot(world.CreateTemplate("Blood Mist", root.Transform),
            ParticleMaterials.Create("Blood Mist", ParticleMaterials.Smoke, BlendMode.Transparent), new ParticleBurst(0f, 6));
        mist.MaxParticles = 6;
        mist.StartLifetime = new FloatRange(0.35f, 0.55f);
        mist.StartSpeed = new FloatRange(0.3f, 0.9f);
        mist.StartSize = new FloatRange(0.3f, 0.5f);
        mist.StartRotation = new FloatRange(0f, 360f);
        mist.StartColor = Rgba(0.5f, 0.02f, 0.04f, 0.6f);
        mist.Shape.Kind = EmitterShape.Sphere;
        mist.Shape.Radius = 0.1f;
        // Strong drag holds the mist near the wound, so it spreads by growing and not by
        // travelling: a puff that starts at 0.5 swells from 0.3 to 0.8 under the size curve below.
        mist.Drag = 3f;
        mist.SizeOverLifetime = FloatCurve.Linear(0.6f, 1.6f);
        mist.ColorOverLifetime = ColorGradient.FadeOut();
        return root;
    }

    /// <summary>Hot streaks flying off a blade hit, with a short flash.</summary>
    public static SceneObject SwordSparks(World world)
    {
        var root = Root(world, "Sword Sparks");
        // Copied at every hit: storage for what the bursts emit, not the default thousand.
        var sparks = OneShot(root, ParticleMaterials.Create("Sparks", ParticleMaterials.Spark, BlendMode.Additive), new ParticleBurst(0f, 20));
        // Tied to the burst of 20 above, as in Blood: change both or neither.
        sparks.MaxParticles = 20;
        sparks.StartLifetime = new FloatRange(0.18f, 0.4f);
        sparks.StartSpeed = new FloatRange(4f, 9f);
        sparks.StartSize = new FloatRange(0.06f, 0.1f);
        sparks.StartColor = Rgba(1f, 0.95f, 0.6f);
        sparks.StartColorTo = Rgba(1f, 0.6f, 0.2f);
        sparks.GravityModifier = 0.7f;
        sparks.Drag = 1f;
        sparks.Shape.Kind = EmitterShape.Point;
        // Stretched particles are drawn along their motion, which turns a round of small sprites
        // into streaks. SpeedScale ties the length to speed, so the fastest sparks, near 9, draw
        // longer than those near 4.
        sparks.RenderMode = ParticleRenderMode.Stretched;
        sparks.LengthScale = 2f;
        sparks.SpeedScale = 0.035f;
        // The first key is Vector4.One, which leaves the start colour untouched. Later keys take
        // out blue and green first, so a spark cools from yellow-white through orange to red, and
        // only the last key brings alpha to zero.
        sparks.ColorOverLifetime = new ColorGradient(new GradientKey(0f, Vector4.One), new GradientKey(0.6f, Rgba(1f, 0.7f, 0.3f, 1f)), new GradientKey(1f, Rgba(1f, 0.3f, 0.1f, 0f)));

        // A single still particle: zero speed keeps it at the point of contact, and 0.09 s is
        // about five frames at 60 frames a second. Over that time it grows from 0.42 to 0.84
        // across.
        var flash = OneShot(world.CreateTemplate("Spark Flash", root.Transform),
            ParticleMaterials.Create("Spark Flash", ParticleMaterials.SoftDot, BlendMode.Additive), new ParticleBurst(0f, 1));
        flash.MaxParticles = 1;
        flash.StartLifetime = 0.09f;
        flash.StartSpeed = 0f;
        flash.StartSize = 0.7f;
        flash.StartColor = Rgba(1f, 0.85f, 0.55f);
        flash.SizeOverLifetime = FloatCurve.Linear(0.6f, 1.2f);
        flash.ColorOverLifetime = ColorGradient.FadeOut();
        return root;
    }

    /// <summary>A soft puff of earth where a foot lands or a body drops.</summary>
    public static SceneObject DustPuff(World world, int count = 10)
    {
        var root = Root(world, "Dust Puff");
        // The count argument is the whole size of the puff, as OneShot adds no steady emission.
        // MaxParticles is left at its default here, so a caller can ask for more than 10 without
        // touching a second number.
        var dust = OneShot(root, ParticleMaterials.Create("Dust", ParticleMaterials.Smoke, BlendMode.Transparent), new ParticleBurst(0f, count));
        dust.StartLifetime = new FloatRange(0.6f, 1.1f);
        dust.StartSpeed = new FloatRange(0.4f, 1.2f);
        dust.StartSize = new FloatRange(0.25f, 0.45f);
        // Random start angles and slow turning either way keep puffs that share one texture from
        // looking alike. At 40 degrees a second for at most 1.1 s, none turns more than 44
        // degrees.
        dust.StartRotation = new FloatRange(0f, 360f);
        dust.AngularVelocity = new FloatRange(-40f, 40f);
        dust.StartColor = Rgba(0.72f, 0.64f, 0.5f, 0.55f);
        dust.Drag = 2.5f;
        // Slightly negative gravity lifts the dust instead of dropping it. Drag uses up the
        // outward speed first, so the puff spreads, slows and then hangs.
        dust.GravityModifier = -0.02f;
        dust.Shape.Kind = EmitterShape.Hemisphere;
        dust.Shape.Radius = 0.2f;
        dust.SizeOverLifetime = FloatCurve.Linear(0.8f, 2.4f);
        dust.ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.4f);
        return root;
    }

    /// <summary>Droplets thrown up from a water surface and a spreading ring on it.</summary>
    public static SceneObject WaterSplash(World world, float surfaceHeight = 0f)
    {
        var root = Root(world, "Water Splash");
        var drops = OneShot(root, ParticleMaterials.Create("Splash Drops", ParticleMaterials.SoftDot, BlendMode.Additive), new ParticleBurst(0f, 32));
        drops.StartLifetime = new FloatRange(0.5f, 0.9f);
        drops.StartSpeed = new FloatRange(2.5f, 5.5f);
        drops.StartSize = new FloatRange(0.05f, 0.12f);
        drops.StartColor = Rgba(0.75f, 0.88f, 1f, 0.85f);
        drops.GravityModifier = 1.2f;
        drops.Shape.Kind = EmitterShape.Cone;
        drops.Shape.Angle = 28f;
        drops.Shape.Radius = 0.25f;
        // An unrotated cone opens along +Z, as FireBreath uses it. Turning it by -90 degrees about
        // X carries +Z onto +Y.
        drops.Shape.Rotation = new Vector3(-90f, 0f, 0f); // the cone points up
        drops.Collision.Ground = ParticleGround.Plane;
        // Drops end at this fixed height, but the ring below takes its height from wherever the
        // copy is placed. The two agree when the copy stands at surfaceHeight.
        drops.Collision.PlaneHeight = surfaceHeight;
        drops.Collision.LifetimeLossOnGround = 1f;

        // Two bursts of one give two rings, the second 0.15 s behind the first, so one is seen
        // following the other outwards. The second is gone at 0.95 s, inside the system's 1 s
        // Duration.
        var ring = OneShot(world.CreateTemplate("Splash Ring", root.Transform),
            ParticleMaterials.Create("Splash Ring", ParticleMaterials.Ring, BlendMode.Additive), new ParticleBurst(0f, 1), new ParticleBurst(0.15f, 1));
        ring.StartLifetime = 0.8f;
        ring.StartSpeed = 0f;
        ring.StartSize = 0.5f;
        ring.StartColor = Rgba(0.8f, 0.92f, 1f, 0.8f);
        ring.RenderMode = ParticleRenderMode.Horizontal;
        ring.Shape.Kind = EmitterShape.Point;
        // Raised 2 cm so that the flat ring does not lie in the same plane as the water and
        // flicker against it.
        ring.Shape.Position = new Vector3(0f, 0.02f, 0f);
        // Zero speed means the spreading is all growth: from 0.5 × 0.6 = 0.3 across to 0.5 × 4 =
        // 2.
        ring.SizeOverLifetime = FloatCurve.Linear(0.6f, 4f);
        ring.ColorOverLifetime = ColorGradient.FadeOut();
        return root;
    }

    /// <summary>Golden glints bursting up and bouncing when coins are picked up.</summary>
    public static SceneObject CoinBurst(World world, float groundHeight = 0f)
    {
        var root = Root(world, "Coin Burst");
        var coins = OneShot(root, ParticleMaterials.Create("Coin Glints", ParticleMaterials.SoftDot, BlendMode.Additive), new ParticleBurst(0f, 18));
        coins.StartLifetime = new FloatRange(0.8f, 1.2f);
        coins.StartSpeed = new FloatRange(3f, 5f);
        coins.StartSize = new FloatRange(0.12f, 0.2f);
        coins.StartColor = Rgba(1f, 0.85f, 0.25f);
        coins.StartColorTo = Rgba(1f, 0.7f, 0.1f);
        coins.GravityModifier = 1.3f;
        coins.Shape.Kind = EmitterShape.Cone;
        coins.Shape.Angle = 35f;
        coins.Shape.Radius = 0.1f;
        coins.Shape.Rotation = new Vector3(-90f, 0f, 0f);
        coins.Collision.Ground = ParticleGround.Plane;
        // Glints are 0.12 to 0.2 across, so a plane 8 cm up is about half a glint and lets them
        // bounce on the ground without sinking into it.
        coins.Collision.PlaneHeight = groundHeight + 0.08f;
        // Landing costs no lifetime here, unlike blood and splash drops, so a glint can bounce
        // until its time runs out. Each bounce keeps 0.45 of the speed: a fall at 4 leaves at 1.8.
        coins.Collision.Bounce = 0.45f;
        coins.ColorOverLifetime = ColorGradient.FadeOut(0.75f);
        return root;
    }

    /// <summary>A ring of light rising around a character while a spell lasts; follows its owner.</summary>
    public static SceneObject SpellAura(World world, Vector4 color, string name = "Spell Aura")
    {
        var root = Root(world, name);
        // Local simulation space makes motes already in the air move with the owner; in world
        // space they would trail behind him. A thin RadiusThickness keeps births near the rim, so
        // the light rings the body. The second start colour is halfway to white: (0.2, 0.4, 1, 1)
        // gives (0.6, 0.7, 1, 1). At 40 a second living at most 1.4 s, about 56 are alive, well
        // under the limit of 200.
        root.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create(name + " Motes", ParticleMaterials.SoftDot, BlendMode.Additive),
            SimulationSpace = ParticleSimulationSpace.Local,
            StartLifetime = new FloatRange(0.9f, 1.4f),
            StartSpeed = new FloatRange(0.6f, 1.3f),
            StartSize = new FloatRange(0.1f, 0.22f),
            StartColor = color,
            StartColorTo = Vector4.Lerp(color, Vector4.One, 0.5f),
            MaxParticles = 200,
            Emission = { RateOverTime = 40f },
            Shape = { Kind = EmitterShape.Cone, Angle = 4f, Radius = 0.55f, RadiusThickness = 0.15f, Rotation = new Vector3(-90f, 0f, 0f) },
            SizeOverLifetime = FloatCurve.Linear(1f, 0.3f),
            ColorOverLifetime = ColorGradient.FadeInOut(0.15f, 0.6f),
        });
        // A new flat ring every 0.4 s, each living 1.2 s, keeps about three overlapping, so the
        // fading in and out of one is covered by the others. Multiplying by (1, 1, 1, 0.7) dims
        // alpha alone and leaves the hue as given.
        world.CreateTemplate(name + " Ring", root.Transform).AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create(name + " Ring", ParticleMaterials.Ring, BlendMode.Additive),
            SimulationSpace = ParticleSimulationSpace.Local,
            RenderMode = ParticleRenderMode.Horizontal,
            StartLifetime = 1.2f,
            StartSpeed = 0f,
            StartSize = 1.5f,
            StartColor = color * new Vector4(1, 1, 1, 0.7f),
            AngularVelocity = new FloatRange(-30f, 30f),
            Emission = { RateOverTime = 2.5f },
            Shape = { Kind = EmitterShape.Point, Position = new Vector3(0f, 0.03f, 0f) },
            SizeOverLifetime = FloatCurve.Linear(0.8f, 1.15f),
            ColorOverLifetime = ColorGradient.FadeInOut(0.25f, 0.6f),
        });
        return root;
    }

    /// <summary>
    /// Bright streaks flying off a running character in the world (they stay where they were shed, so they stream
    /// out behind him); stopped until played.
    /// </summary>
    public static SceneObject SpeedStreaks(World world, Vector4 color, string name = "Speed Streaks")
    {
        var root = Root(world, name);
        // SimulationSpace is deliberately not Local here, since a shed streak has to stay behind.
        // The sphere is centred 1 m up with radius 0.55, so streaks start between 0.45 and 1.55
        // above the root, which belongs at the runner's feet.
        root.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create(name, ParticleMaterials.Spark, BlendMode.Additive),
            PlayOnAwake = false,
            RenderMode = ParticleRenderMode.Stretched,
            LengthScale = 2f,
            SpeedScale = 0.12f,
            StartLifetime = new FloatRange(0.2f, 0.4f),
            StartSpeed = new FloatRange(1.5f, 4f),
            StartSize = new FloatRange(0.05f, 0.1f),
            StartColor = color,
            StartColorTo = Vector4.One,
            MaxParticles = 160,
            Emission = { RateOverTime = 90f },
            Shape = { Kind = EmitterShape.Sphere, Radius = 0.55f, Position = new Vector3(0f, 1f, 0f) },
            ColorOverLifetime = ColorGradient.FadeOut(0.3f),
        });
        return root;
    }

    /// <summary>
    /// The dragon's fire: a cone of flame along +Z that burns objects tagged "Player" (collision events).
    /// Emits <paramref name="rate"/> particles per second while playing; setting the rate to 0 holds the fire.
    /// </summary>
    public static SceneObject FireBreath(World world, float rate = 500f)
    {
        var root = Root(world, "Fire Breath");
        // At 500 a second and at most 0.8 s each, up to 400 flames are alive; above 750 a second
        // the limit of 600 can start to hold emission back. A flame loses its whole life on
        // hitting the player, so it cannot hit again, and its hit radius is cut to 0.4 because the
        // drawn puffs are soft and grow to 3.5 times their start size. Alpha stays low since
        // additive layers add up where they overlap.
        root.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Fire", ParticleMaterials.Smoke, BlendMode.Additive),
            StartLifetime = new FloatRange(0.55f, 0.8f),
            StartSpeed = new FloatRange(8f, 11f),
            StartSize = new FloatRange(0.25f, 0.4f),
            StartRotation = new FloatRange(0f, 360f),
            AngularVelocity = new FloatRange(-90f, 90f),
            StartColor = Rgba(1f, 0.85f, 0.45f),
            Drag = 0.9f,
            GravityModifier = -0.15f,
            MaxParticles = 600,
            Emission = { RateOverTime = rate },
            Shape = { Kind = EmitterShape.Cone, Angle = 11f, Radius = 0.15f },
            SizeOverLifetime = new FloatCurve(new Vector2(0f, 0.5f), new Vector2(0.5f, 2.4f), new Vector2(1f, 3.5f)),
            ColorOverLifetime = new ColorGradient(
                new GradientKey(0f, Rgba(1f, 0.8f, 0.35f, 0.55f)),
                new GradientKey(0.3f, Rgba(1f, 0.45f, 0.1f, 0.45f)),
                new GradientKey(0.7f, Rgba(0.7f, 0.15f, 0.03f, 0.25f)),
                new GradientKey(1f, Rgba(0.3f, 0.05f, 0f, 0f))),
            Collision = { Objects = true, Tags = [Tags.Player], RadiusScale = 0.4f, LifetimeLossOnHit = 1f },
        });
        return root;
    }

    /// <summary>Slow grey smoke rising from a fire or a ruin.</summary>
    public static SceneObject Smoke(World world)
    {
        var root = Root(world, "Smoke");
        // Weak lift and light drag keep the column slow, while each puff grows to 3.2 times its
        // start size and thins out. Seven a second for up to 4.5 s gives about 32 alive, under the
        // limit of 80.
        root.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Smoke", ParticleMaterials.Smoke, BlendMode.Transparent),
            StartLifetime = new FloatRange(3f, 4.5f),
            StartSpeed = new FloatRange(0.4f, 0.8f),
            StartSize = new FloatRange(0.6f, 0.9f),
            StartRotation = new FloatRange(0f, 360f),
            AngularVelocity = new FloatRange(-15f, 15f),
            StartColor = Rgba(0.42f, 0.42f, 0.44f, 0.5f),
            StartColorTo = Rgba(0.3f, 0.3f, 0.32f, 0.5f),
            GravityModifier = -0.03f,
            Drag = 0.3f,
            MaxParticles = 80,
            Emission = { RateOverTime = 7f },
            Shape = { Kind = EmitterShape.Cone, Angle = 10f, Radius = 0.3f, Rotation = new Vector3(-90f, 0f, 0f) },
            SizeOverLifetime = FloatCurve.Linear(1f, 3.2f),
            ColorOverLifetime = ColorGradient.FadeInOut(0.12f, 0.55f),
        });
        return root;
    }

    /// <summary>Footprints: one mark per Emit with a position and the ground's rotation; they fade after 8 s.</summary>
    public static SceneObject Footprints(World world)
    {
        var root = Root(world, "Footprints");
        // Zero rate, no bursts and no play on awake leave Emit as the way marks appear, and
        // Oriented rendering lays each along the rotation it is given. The limit of 64 over 8 s
        // allows 8 marks a second: two characters at three steps a second use 48.
        root.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Footprints", ParticleMaterials.Footprint, BlendMode.Transparent),
            PlayOnAwake = false,
            StartLifetime = 8f,
            StartSpeed = 0f,
            StartSize = 0.28f,
            StartColor = Rgba(0.2f, 0.15f, 0.1f, 0.6f),
            RenderMode = ParticleRenderMode.Oriented,
            MaxParticles = 64,
            Emission = { RateOverTime = 0f },
            ColorOverLifetime = ColorGradient.FadeOut(0.8f),
        });
        return root;
    }

    /// <summary>Motes of light drifting up while a character dissolves.</summary>
    public static SceneObject DissolveMotes(World world, Vector4 color)
    {
        var root = Root(world, "Dissolve Motes");
        // The box is 1.8 high and centred at 0.9, so it reaches from the root up to 1.8 and covers
        // a standing body whose feet are at the root. One play sheds about 70 motes, 35 a second
        // for 2 s. Unlike OneShot, no StopAction is set, so this builder does not ask for the
        // object to be removed afterwards.
        root.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Dissolve Motes", ParticleMaterials.SoftDot, BlendMode.Additive),
            PlayOnAwake = false,
            Looping = false,
            Duration = 2f,
            StartLifetime = new FloatRange(0.8f, 1.5f),
            StartSpeed = new FloatRange(0.3f, 0.9f),
            StartSize = new FloatRange(0.05f, 0.12f),
            StartColor = color,
            GravityModifier = -0.08f,
            Emission = { RateOverTime = 35f },
            Shape = { Kind = EmitterShape.Box, BoxSize = new Vector3(0.6f, 1.8f, 0.4f), Position = new Vector3(0f, 0.9f, 0f), RandomizeDirection = 0.6f },
            ColorOverLifetime = ColorGradient.FadeInOut(0.2f, 0.5f),
        });
        return root;
    }

    /// <summary>A swimmer's breath under water: small bubbles rising and wobbling up from the head (looping).</summary>
    public static ParticleSystem Bubbles(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Drag soon uses up the starting push, and negative gravity then keeps the bubbles rising.
        // Each call adds another system to the host, so call it once and keep the returned one to
        // start and stop it.
        return host.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Bubbles", ParticleMaterials.Ring, BlendMode.Additive),
            StartLifetime = new FloatRange(0.9f, 1.6f),
            StartSpeed = new FloatRange(0.6f, 1.2f),
            StartSize = new FloatRange(0.04f, 0.11f),
            StartColor = Rgba(0.8f, 0.95f, 1f, 0.8f),
            GravityModifier = -0.25f,
            Drag = 1.5f,
            MaxParticles = 60,
            Emission = { RateOverTime = 9f },
            Shape = { Kind = EmitterShape.Cone, Angle = 18f, Radius = 0.08f, Rotation = new Vector3(-90f, 0f, 0f) },
            SizeOverLifetime = FloatCurve.Linear(0.7f, 1.3f),
            ColorOverLifetime = ColorGradient.FadeOut(0.7f),
        });
    }

    /// <summary>Rings spreading on the water round a swimmer at the surface, <paramref name="below"/> metres under the host (looping).</summary>
    public static ParticleSystem Ripples(SceneObject host, float below)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The offset is measured from the host: below 1.2 puts the rings at y -1.2, and a positive
        // value always means downwards. It is fixed here, so a host that rises or sinks carries
        // the rings with it. With zero speed they spread by growth alone, up to 0.8 × 3.2 = 2.56
        // across, and about four are alive at most.
        return host.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Ripples", ParticleMaterials.Ring, BlendMode.Additive),
            StartLifetime = new FloatRange(1.1f, 1.5f),
            StartSpeed = 0f,
            StartSize = new FloatRange(0.5f, 0.8f),
            StartColor = Rgba(0.85f, 0.95f, 1f, 0.55f),
            RenderMode = ParticleRenderMode.Horizontal,
            MaxParticles = 12,
            Emission = { RateOverTime = 2.5f },
            Shape = { Kind = EmitterShape.Point, Position = new Vector3(0f, -below, 0f) },
            SizeOverLifetime = FloatCurve.Linear(0.6f, 3.2f),
            ColorOverLifetime = ColorGradient.FadeOut(),
        });
    }

    /// <summary>Leaves shaken loose from a bush: a burst of green flecks that flutter down (plays when asked).</summary>
    public static ParticleSystem Leaves(SceneObject host, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Each play throws 14 flecks at once. The limit of 24 leaves room for 10 more if the bush
        // is shaken again while the first 14 are still falling. The second start colour is a
        // warmer shade of the given one: (0.3, 0.5, 0.2, 1) becomes (0.39, 0.625, 0.18, 1), with
        // no clamping here for bright inputs.
        return host.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Leaves", ParticleMaterials.SoftDot, BlendMode.Transparent),
            Looping = false,
            PlayOnAwake = false,
            Duration = 0.2f,
            StartLifetime = new FloatRange(0.8f, 1.4f),
            StartSpeed = new FloatRange(0.8f, 2f),
            StartSize = new FloatRange(0.05f, 0.1f),
            StartColor = color,
            StartColorTo = color * new Vector4(1.3f, 1.25f, 0.9f, 1f),
            GravityModifier = 0.25f,
            Drag = 2.5f,
            MaxParticles = 24,
            Emission = { RateOverTime = 0f, Bursts = [new ParticleBurst(0f, 14)] },
            Shape = { Kind = EmitterShape.Sphere, Radius = 0.5f },
            ColorOverLifetime = ColorGradient.FadeOut(0.6f),
        });
    }
}
