// FootstepKit: footsteps as content. AddSteps puts a StepsManager on a character with the look and sound of each
// ground — grass (a rustle, faint prints, a few bits), stone (a click, no prints, grit), sand (a crunch, deep tan
// prints, a sandy puff), snow (a squeak, deep blue-grey prints that stay long, a powder burst), water (a slosh and
// ripples on the surface), wood (a knock, a little dust); AddFeet puts the foot volumes under a model's feet, on the
// "Feet" layer, which meets only what a character stands on. MarkGrounds tells a level's colliders what they are made
// of: the terrain its own kind, the water volumes water, walls and buildings stone, decks, bridges and props wood.
using System.Numerics;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Effects;

public static class FootstepKit
{
    /// <summary>Radius of a foot's volume, metres, and where it sits below the ankle (at the sole, a little forward).</summary>
    public const float FootRadius = 0.075f;
    public static readonly Vector3 FootOffset = new(0f, -0.045f, 0.04f);

    /// <summary>Seconds the prints of each ground last.</summary>
    public const float GrassPrints = 5f, SandPrints = 14f, SnowPrints = 24f;

    /// <summary>Name of a foot's volume object.</summary>
    public const string FootName = "Step";

    /// <summary>Puts a foot volume with a StepTrigger under both feet of <paramref name="model"/> (a model or a model template).</summary>
    public static void AddFeet(SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var skeleton = model.GetComponent<Skeleton>() ?? model.GetComponentInChildren<Skeleton>()
            ?? throw new ArgumentException($"'{model.Name}' has no skeleton to put feet on.", nameof(model));
        foreach (var bone in new[] { HumanBone.LeftFoot, HumanBone.RightFoot })
        {
            var foot = skeleton.GetBone(bone) ?? throw new ArgumentException($"'{model.Name}' has no {bone}.", nameof(model));
            var o = model.IsTemplate ? model.World.CreateTemplate(FootName, foot) : model.Scene!.CreateObject(FootName, foot);
            o.Layer = ProjectSettings.Feet;
            o.Transform.LocalPosition = FootOffset;
            o.AddComponent(new SphereCollider { Radius = FootRadius, IsTrigger = true });
            o.AddComponent(new StepTrigger { SoundDimension = AudioType.TwoDimensional });
        }
    }

    /// <summary>A StepsManager on <paramref name="character"/> with every ground's sounds, prints and dust; grass where the ground says nothing.</summary>
    public static StepsManager AddSteps(SceneObject character, float volume = 0.2f)
    {
        ArgumentNullException.ThrowIfNull(character);
        var world = character.World;
        var bank = SoundBank.Shared;
        var grass = Surface(GroundKind.Grass, bank.GetList(SoundNames.FootstepsGrass), Prints(world, "Grass Prints", Rgba(0.16f, 0.2f, 0.08f, 0.35f), GrassPrints),
            Puff(world, "Grass Bits", Rgba(0.42f, 0.5f, 0.22f, 0.7f), 0.05f, 0.7f));
        var surfaces = new List<StepSurface>
        {
            grass,
            Surface(GroundKind.Stone, bank.GetList(SoundNames.FootstepsStone), null, Puff(world, "Grit", Rgba(0.62f, 0.6f, 0.56f, 0.5f), 0.04f, 0.5f)),
            Surface(GroundKind.Sand, bank.GetList(SoundNames.FootstepsSand), Prints(world, "Sand Prints", Rgba(0.45f, 0.33f, 0.18f, 0.62f), SandPrints),
                Puff(world, "Sand Puff", Rgba(0.86f, 0.74f, 0.52f, 0.55f), 0.12f, 0.9f)),
            Surface(GroundKind.Snow, bank.GetList(SoundNames.FootstepsSnow), Prints(world, "Snow Prints", Rgba(0.3f, 0.38f, 0.58f, 0.85f), SnowPrints),
                Puff(world, "Snow Powder", Rgba(0.97f, 0.98f, 1f, 0.8f), 0.1f, 1.1f)),
            Surface(GroundKind.Water, bank.GetList(SoundNames.FootstepsWater), null, Ripples(world)),
            Surface(GroundKind.Wood, bank.GetList(SoundNames.FootstepsWood), null, Puff(world, "Board Dust", Rgba(0.6f, 0.52f, 0.42f, 0.4f), 0.05f, 0.5f)),
        };
        return character.AddComponent(new StepsManager
        {
            GroundLayer = ProjectSettings.Walkable,
            SurfaceZones = LayerMask.Of(ProjectSettings.Water),
            StepsVolume = volume,
            DustParticles = 14,
            clips = grass.clips,
            Tracks = grass.Tracks,
            Dust = grass.Dust,
            Surfaces = surfaces,
        });
    }

    /// <summary>
    /// Tells the colliders of <paramref name="scene"/> what they are made of (see the file header); a collider that
    /// already says is left as it is.
    /// </summary>
    public static void MarkGrounds(Scene scene, GroundKind terrain)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var colliders = new List<Collider>();
        scene.World.FindAll(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            var o = c.SceneObject;
            if (o.Scene != scene || o.GetComponent<GroundSurface>() != null) continue;
            if (c.IsTrigger)
            {
                if (o.CompareTag(Levels.Kit.LevelBuilder.WaterTag))
                    o.AddComponent(new GroundSurface { Kind = GroundKind.Water, MarksAtTop = true, TopInset = Levels.Kit.LevelBuilder.WaterVolumeAboveSurface });
                continue;
            }
            GroundKind? kind = o.Layer switch
            {
                ProjectSettings.Ground => terrain,
                ProjectSettings.Props => GroundKind.Wood,
                ProjectSettings.Default or ProjectSettings.Climb => IsTimber(o) ? GroundKind.Wood : GroundKind.Stone,
                _ => null,
            };
            if (kind is { } k) o.AddComponent(new GroundSurface { Kind = k });
        }
    }

    private static bool IsTimber(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var n = t.SceneObject.Name;
            if (n.Contains("Deck", StringComparison.Ordinal) || n.Contains("Bridge", StringComparison.Ordinal) || n.Contains("Jetty", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static StepSurface Surface(GroundKind kind, List<Mistblade.Engine.Audio.AudioClip> clips, ParticleSystem? prints, ParticleSystem? dust) =>
        new() { Kind = kind, clips = clips, Tracks = prints, Dust = dust };

    private static Vector4 Rgba(float r, float g, float b, float a) => new(r, g, b, a);

    // Prints lie on the ground (one per step, aligned with it) and fade over their last half.
    private static ParticleSystem Prints(World world, string name, Vector4 color, float lifetime)
    {
        var o = world.CreateTemplate(name);
        return o.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create(name, ParticleMaterials.Footprint, BlendMode.Transparent),
            PlayOnAwake = false,
            StartLifetime = lifetime,
            StartSpeed = 0f,
            StartSize = 0.3f,
            StartColor = color,
            StartColorTo = color,
            RenderMode = ParticleRenderMode.Oriented,
            MaxParticles = 80,
            Emission = { RateOverTime = 0f },
            ColorOverLifetime = ColorGradient.FadeOut(0.5f),
        });
    }

    // A small burst kicked up from the footfall, along the emitter's +Z (the steps turn it to point up).
    private static ParticleSystem Puff(World world, string name, Vector4 color, float size, float speed)
    {
        var o = world.CreateTemplate(name);
        return o.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create(name, ParticleMaterials.Smoke, BlendMode.Transparent),
            PlayOnAwake = false,
            StartLifetime = new FloatRange(0.4f, 0.8f),
            StartSpeed = new FloatRange(speed * 0.4f, speed),
            StartSize = new FloatRange(size, size * 2f),
            StartRotation = new FloatRange(0f, 360f),
            StartColor = color,
            StartColorTo = color,
            GravityModifier = 0.25f,
            Drag = 2f,
            MaxParticles = 120,
            Emission = { RateOverTime = 0f },
            Shape = { Kind = EmitterShape.Cone, Angle = 55f, Radius = 0.08f },
            SizeOverLifetime = FloatCurve.Linear(0.8f, 1.8f),
            ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.35f),
        });
    }

    // Rings spreading on the water round a wading foot.
    private static ParticleSystem Ripples(World world)
    {
        var o = world.CreateTemplate("Ripples");
        return o.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Ripples", ParticleMaterials.Ring, BlendMode.Additive),
            PlayOnAwake = false,
            StartLifetime = new FloatRange(0.7f, 1.1f),
            StartSpeed = 0f,
            StartSize = new FloatRange(0.2f, 0.35f),
            StartColor = Rgba(0.75f, 0.85f, 1f, 0.45f),
            StartColorTo = Rgba(0.75f, 0.85f, 1f, 0.3f),
            RenderMode = ParticleRenderMode.Horizontal,
            MaxParticles = 40,
            Emission = { RateOverTime = 0f },
            Shape = { Kind = EmitterShape.Point },
            SizeOverLifetime = FloatCurve.Linear(0.5f, 3f),
            ColorOverLifetime = ColorGradient.FadeOut(),
        });
    }
}
