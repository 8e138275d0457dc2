// TrapKit: the traps of a level, with their authored defaults in one place — a spike trap (an iron plate whose
// spikes spring up now and then), a fire vent (a grate that spouts a column of flame now and then) and a blade trap
// (a blade swinging from a beam between two posts). Each has a hazard volume on the trigger layer that hurts the
// fighters of the tags it lists while they stay inside; the spikes and the vent fire on a clock (their cycles can be
// shifted so a row of them takes turns), the blade always cuts wherever it swings. Build them before the level is
// finished, so their posts are in the navigation mesh.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Effects;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Props;

public static class TrapKit
{
    // ---- authored defaults ----

    /// <summary>Health one hit of spikes, fire and blade takes.</summary>
    public const float SpikeDamage = 8f, FireDamage = 10f, BladeDamage = 15f;

    /// <summary>Seconds between two firings of spikes and vents, and how long each lasts.</summary>
    public const float Period = 4f, FiredTime = 1.4f;

    /// <summary>Seconds of one swing of a blade there and back, and its degrees either side.</summary>
    public const float SwingPeriod = 2.6f, SwingDegrees = 65f;

    private static readonly Lazy<Material> Iron = new(() => new Material(Material.LitShader, "Trap Iron") { Color = new Vector4(0.24f, 0.23f, 0.24f, 1f) });
    private static readonly Lazy<Material> Steel = new(() => new Material(Material.LitShader, "Trap Steel") { Color = new Vector4(0.78f, 0.8f, 0.84f, 1f) });
    private static readonly Lazy<Material> Timber = new(() => new Material(Material.LitShader, "Trap Timber") { Color = new Vector4(0.36f, 0.24f, 0.15f, 1f) });
    private static readonly Lazy<Material> Glow = new(() => new Material(Material.UnlitShader, "Vent Glow") { Color = new Vector4(1f, 0.45f, 0.12f, 1f) });

    /// <summary>
    /// A spike trap of <paramref name="size"/> metres (x, z) on the ground at <paramref name="position"/>: the spikes
    /// spring up for <see cref="FiredTime"/> of every <see cref="Period"/> seconds (shifted by <paramref name="offset"/>).
    /// Hurts the <paramref name="tags"/> ("Player" when none are given).
    /// </summary>
    public static Traps SpikeTrap(Scene scene, Vector3 position, float yaw = 0f, Vector2? size = null, float offset = 0f, IEnumerable<string>? tags = null, Transform? parent = null)
    {
        var s = size ?? new Vector2(2.4f, 2.4f);
        var root = Root(scene, "Spike Trap", position, yaw, parent);
        Part(root, "Plate", MeshPrimitives.Box(new Vector3(s.X, 0.06f, s.Y)), Iron.Value, new Vector3(0f, 0.03f, 0f), isStatic: true);
        var spikes = scene.CreateObject("Spikes", root.Transform);
        const float spacing = 0.4f, height = 0.55f;
        int nx = Math.Max(1, (int)(s.X / spacing)), nz = Math.Max(1, (int)(s.Y / spacing));
        var cone = Shapes.Cone(0.07f, height, 5);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                Part(spikes, "Spike", cone, Steel.Value, new Vector3((i + 0.5f) * s.X / nx - s.X / 2f, height / 2f, (k + 0.5f) * s.Y / nz - s.Y / 2f));
        var traps = Hazard(root, new Vector3(s.X, 0.9f, s.Y), new Vector3(0f, 0.45f, 0f), SpikeDamage, tags, out var volume);
        root.AddComponent(new TrapCycle
        {
            Volume = volume,
            Period = Period,
            FiredTime = FiredTime,
            Offset = offset,
            Moving = spikes.Transform,
            RestPosition = new Vector3(0f, -height, 0f),
            FiredPosition = Vector3.Zero,
        });
        return traps;
    }

    /// <summary>
    /// A fire vent on the ground at <paramref name="position"/>: a grate that spouts a column of flame for
    /// <see cref="FiredTime"/> of every <see cref="Period"/> seconds (shifted by <paramref name="offset"/>).
    /// </summary>
    public static Traps FireVent(Scene scene, Vector3 position, float yaw = 0f, float offset = 0f, IEnumerable<string>? tags = null, Transform? parent = null)
    {
        var root = Root(scene, "Fire Vent", position, yaw, parent);
        Part(root, "Grate", MeshPrimitives.Box(new Vector3(1.6f, 0.08f, 1.6f)), Iron.Value, new Vector3(0f, 0.04f, 0f), isStatic: true);
        Part(root, "Embers", MeshPrimitives.Box(new Vector3(1.2f, 0.02f, 1.2f)), Glow.Value, new Vector3(0f, 0.09f, 0f));
        var world = scene.World;
        var flame = world.Instantiate(EffectTemplates.FireBreath(world, rate: 260f).GetComponent<ParticleSystem>()!, parent: root.Transform);
        flame.SceneObject.Name = "Flame";
        flame.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        flame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        flame.PlayOnAwake = false;
        flame.StartSpeed = new FloatRange(5f, 7f);
        flame.Shape.Angle = 6f;
        flame.Shape.Radius = 0.45f;
        // The column burns through the volume; the volume does the harm.
        flame.Collision.Objects = false;
        var traps = Hazard(root, new Vector3(1.4f, 2.6f, 1.4f), new Vector3(0f, 1.3f, 0f), FireDamage, tags, out var volume);
        root.AddComponent(new TrapCycle { Volume = volume, Period = Period, FiredTime = FiredTime, Offset = offset, Effect = flame });
        return traps;
    }

    /// <summary>
    /// A blade trap across a path at <paramref name="position"/>, <paramref name="width"/> metres between its posts
    /// (along its local x): a blade hung from the beam swings across the path, shifted by <paramref name="offset"/> seconds.
    /// </summary>
    public static Traps BladeTrap(Scene scene, Vector3 position, float yaw = 0f, float width = 3.2f, float offset = 0f, IEnumerable<string>? tags = null, Transform? parent = null)
    {
        const float beamHeight = 4.2f;
        var root = Root(scene, "Blade Trap", position, yaw, parent);
        foreach (float x in new[] { -width / 2f, width / 2f })
        {
            var post = Part(root, "Post", MeshPrimitives.Box(new Vector3(0.3f, beamHeight, 0.3f)), Timber.Value, new Vector3(x, beamHeight / 2f, 0f), isStatic: true);
            post.Layer = ProjectSettings.Props;
            post.AddComponent(new BoxCollider { Size = new Vector3(0.3f, beamHeight, 0.3f) });
        }
        Part(root, "Beam", MeshPrimitives.Box(new Vector3(width + 0.5f, 0.3f, 0.35f)), Timber.Value, new Vector3(0f, beamHeight, 0f), isStatic: true);
        // The pivot hangs under the beam's middle and swings about the path's direction (local z).
        var pivot = scene.CreateObject("Pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, beamHeight - 0.1f, 0f);
        pivot.AddComponent(new PendulumSwing { Degrees = SwingDegrees, Period = SwingPeriod, Offset = offset });
        Part(pivot, "Rod", MeshPrimitives.Box(new Vector3(0.08f, 2.6f, 0.08f)), Iron.Value, new Vector3(0f, -1.3f, 0f));
        var blade = scene.CreateObject("Blade", pivot.Transform);
        blade.Transform.LocalPosition = new Vector3(0f, -3.1f, 0f);
        Part(blade, "Edge", Shapes.Wedge(1.5f, 0.7f, 0.05f), Steel.Value, Vector3.Zero).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Hazard(blade, new Vector3(1.5f, 0.8f, 0.5f), new Vector3(0f, -0.05f, 0f), BladeDamage, tags, out _);
    }

    // ---- pieces ----

    private static SceneObject Root(Scene scene, string kind, Vector3 position, float yaw, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(kind, parent);
        root.Transform.SetPositionAndRotation(position, EulerAngles.ToQuaternion(0f, yaw, 0f));
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material look, Vector3 at, bool isStatic = false)
    {
        var o = parent.Scene!.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = look, IsStatic = isStatic });
        return o;
    }

    private static Traps Hazard(SceneObject host, Vector3 size, Vector3 center, float damage, IEnumerable<string>? tags, out BoxCollider volume)
    {
        var o = host.Scene!.CreateObject("Hazard", host.Transform);
        o.Layer = ProjectSettings.Trigger;
        volume = o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = center });
        var traps = o.AddComponent(new Traps { Damage = damage });
        if (tags != null) traps.TriggerTags = tags.ToList();
        return traps;
    }
}
