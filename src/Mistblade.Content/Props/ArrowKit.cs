// ArrowKit: the projectiles — the player's arrow (loosed by the bow) and the arrow an archer soldier throws — on one
// template builder: a thin body on the projectile layer, fast enough to need continuous collision, with the
// projectile component (its hit box runs from the point back along the shaft and as far again behind, so a step of
// flight never jumps over a fighter), two crossed trails that draw its path, and the presentation that leaves it in
// the fighter it fells and thuds where it sticks. The player's arrows fell soldiers outright and cry a hit text;
// the soldiers' arrows wound the player.
using System.Numerics;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Props;

public static class ArrowKit
{
    /// <summary>Length of an arrow, metres; its point is half of it ahead of its origin.</summary>
    public const float Length = 0.8f;

    /// <summary>Half extents of an arrow's collider, metres (thin, long along its flight).</summary>
    public static readonly Vector3 HalfExtents = new(0.02f, 0.02f, Length / 2f);

    /// <summary>Mass of the player's arrow, kilograms: the bow's 5000 N over one 0.02 s step looses it at 80 m/s.</summary>
    public const float PlayerArrowMass = 1.25f;

    /// <summary>Mass of a thrown arrow, kilograms (the throw's force makes it about 33 m/s).</summary>
    public const float ThrownArrowMass = 1.5f;

    /// <summary>Mass of a longbow's arrow, kilograms: the same throw looses it at about 55 m/s, for archers who shoot far.</summary>
    public const float LongbowArrowMass = 0.9f;

    /// <summary>Damage of a soldier's arrow on the player (a sword cut's).</summary>
    public const float ThrownArrowDamage = 10f;

    /// <summary>
    /// Half extents of the hit box, metres: its front is the arrow's point, and it reaches back 1.8 m — the shaft and
    /// the 1.6 m the player's arrow flies in one physics step.
    /// </summary>
    public static readonly Vector3 HitBoxHalfExtents = new(0.12f, 0.12f, 0.9f);

    /// <summary>Seconds a trail's edge takes to fade, and its colours.</summary>
    public const float TrailLifetime = 0.3f;

    public static readonly Vector4 PlayerTrailColor = new(1f, 0.93f, 0.72f, 0.7f), ThrownTrailColor = new(1f, 0.55f, 0.4f, 0.55f);

    /// <summary>What the player's arrows cry out when they fell someone.</summary>
    public static readonly string[] HitTexts = ["Bullseye!", "Headshot!", "Down!", "Silent shot", "One arrow"];

    private static readonly Lazy<Mesh> ArrowMesh = new(BuildMesh);
    private static readonly Lazy<Material> ArrowMaterial = new(() => new Material(Material.LitShader, "Arrow"));

    /// <summary>The mesh of an arrow: a wooden shaft, an iron point and three vanes, along +Z with its point ahead.</summary>
    public static Mesh Mesh => ArrowMesh.Value;

    /// <summary>The material an arrow's mesh is drawn with (the mesh carries its colours).</summary>
    public static Material Material => ArrowMaterial.Value;

    /// <summary>The player's arrow: owned by the player, it tests the soldiers' layer and fells whom it strikes.</summary>
    public static PhysicsBody PlayerArrowTemplate(World world) =>
        Template(world, "Arrow", PlayerArrowMass, isPlayer: true, LayerMask.Of(ProjectSettings.Enemy), damage: null, HitTexts, PlayerTrailColor);

    /// <summary>The arrow an archer soldier throws: its owner is set by the throw; it tests the player's layer.</summary>
    public static PhysicsBody ThrownArrowTemplate(World world, float mass = ThrownArrowMass) =>
        Template(world, "Thrown Arrow", mass, isPlayer: false, LayerMask.Of(ProjectSettings.Player), ThrownArrowDamage, [], ThrownTrailColor);

    private static PhysicsBody Template(World world, string name, float mass, bool isPlayer, LayerMask mask, float? damage,
        IReadOnlyList<string> comments, Vector4 trailColor)
    {
        ArgumentNullException.ThrowIfNull(world);
        var arrow = world.CreateTemplate(name);
        arrow.Layer = ProjectSettings.Projectile;
        arrow.AddComponent(new MeshRenderer { Mesh = Mesh, SharedMaterial = Material });
        var body = arrow.AddComponent(new PhysicsBody { Mass = mass, ContinuousCollision = true, Interpolation = BodyInterpolation.Interpolate });
        arrow.AddComponent(new BoxCollider { Size = HalfExtents * 2f });
        var projectile = arrow.AddComponent(new Arrows
        {
            isPlayer = isPlayer,
            mask = mask,
            BoxPosition = new Vector3(0f, 0f, Length / 2f - HitBoxHalfExtents.Z),
            boxSize = HitBoxHalfExtents,
            comments = comments.ToList(),
        });
        if (damage.HasValue) projectile.DamageValue = damage.Value;
        AddTrail(arrow, "Trail", new Vector3(0f, 0.035f, 0f), trailColor);
        AddTrail(arrow, "Trail Across", new Vector3(0.035f, 0f, 0f), trailColor);
        arrow.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 40f });
        arrow.AddComponent(new ArrowPresentation { ImpactClip = SoundBank.Shared.Get(SoundNames.ArrowImpact) });
        return body;
    }

    // A ribbon swept by a short cross-piece at the arrow's tail: two of them, crossed, read from any side.
    private static void AddTrail(SceneObject arrow, string name, Vector3 halfWidth, Vector4 color)
    {
        var o = arrow.World.CreateTemplate(name, arrow.Transform);
        var tail = new Vector3(0f, 0f, -Length / 2f);
        o.AddComponent(new WeaponTrail
        {
            BaseOffset = tail - halfWidth,
            TipOffset = tail + halfWidth,
            Lifetime = TrailLifetime,
            Color = color,
            EndColor = color with { W = 0f },
            MinSampleDistance = 0.05f,
            Subdivisions = 1,
        });
    }

    private static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        float half = Length / 2f;
        b.Color = new Vector4(0.62f, 0.46f, 0.27f, 1f);
        MeshPrimitives.AddBox(b, Vector3.Zero, new Vector3(0.012f, 0.012f, half - 0.05f));
        b.Color = new Vector4(0.32f, 0.33f, 0.36f, 1f);
        MeshPrimitives.AddBox(b, new Vector3(0f, 0f, half - 0.04f), new Vector3(0.028f, 0.028f, 0.045f));
        MeshPrimitives.AddBox(b, new Vector3(0f, 0f, half - 0.005f), new Vector3(0.012f, 0.012f, 0.01f));
        b.Color = new Vector4(0.88f, 0.86f, 0.8f, 1f);
        MeshPrimitives.AddBox(b, new Vector3(0f, 0.03f, -half + 0.08f), new Vector3(0.004f, 0.025f, 0.07f));
        MeshPrimitives.AddBox(b, new Vector3(0.026f, -0.015f, -half + 0.08f), new Vector3(0.022f, 0.004f, 0.07f));
        MeshPrimitives.AddBox(b, new Vector3(-0.026f, -0.015f, -half + 0.08f), new Vector3(0.022f, 0.004f, 0.07f));
        return b.ToMesh("Arrow");
    }
}
