// What particles can hit: simple collision volumes (capsules, spheres, oriented boxes) of scene objects, found
// through IParticleCollisionWorld. By default that is every active ParticleCollider plus, when the world has
// physics, its solid box, sphere and capsule colliders (mesh colliders, the level, are left to the ground modes);
// another source can replace it (ParticleWorld.Colliders). Also the collision event record a system keeps for
// one frame.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Particles;

public enum CollisionVolumeKind { Capsule, Box }

/// <summary>
/// A volume particles collide with. Capsule: the segment <see cref="A"/>..<see cref="B"/> swept by <see cref="Radius"/>
/// (a sphere when A = B). Box: centre <see cref="A"/>, half extents <see cref="B"/>, turned by <see cref="Rotation"/>.
/// World space, metres.
/// </summary>
public readonly record struct ParticleCollisionVolume(
    SceneObject Owner, CollisionVolumeKind Kind, Vector3 A, Vector3 B, float Radius, Quaternion Rotation)
{
    public static ParticleCollisionVolume Capsule(SceneObject owner, Vector3 a, Vector3 b, float radius) =>
        new(owner, CollisionVolumeKind.Capsule, a, b, radius, Quaternion.Identity);

    public static ParticleCollisionVolume Box(SceneObject owner, Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new(owner, CollisionVolumeKind.Box, center, halfExtents, 0f, rotation);

    /// <summary>True when a sphere touches the volume; gives the contact point on the volume and the normal out of it.</summary>
    public bool Touches(Vector3 center, float radius, out Vector3 point, out Vector3 normal)
    {
        if (Kind == CollisionVolumeKind.Capsule)
        {
            var ab = B - A;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(center - A, ab) / len2, 0f, 1f) : 0f;
            var axisPoint = A + ab * t;
            var d = center - axisPoint;
            float dist2 = d.LengthSquared();
            float reach = Radius + radius;
            if (dist2 > reach * reach)
            {
                point = normal = default;
                return false;
            }
            float dist = MathF.Sqrt(dist2);
            normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
            point = axisPoint + normal * Radius;
            return true;
        }
        var inv = Quaternion.Conjugate(Rotation);
        var local = Vector3.Transform(center - A, inv);
        var clamped = Vector3.Clamp(local, -B, B);
        var delta = local - clamped;
        float d2 = delta.LengthSquared();
        if (d2 > radius * radius)
        {
            point = normal = default;
            return false;
        }
        Vector3 localNormal;
        if (d2 > 1e-12f) localNormal = delta / MathF.Sqrt(d2);
        else
        {
            // Inside the box: push out through the nearest face.
            var gap = B - Vector3.Abs(local);
            localNormal = gap.X <= gap.Y && gap.X <= gap.Z ? new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0)
                : gap.Y <= gap.Z ? new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0)
                : new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z));
        }
        point = A + Vector3.Transform(clamped, Rotation);
        normal = Vector3.Transform(localNormal, Rotation);
        return true;
    }

    /// <summary>World bounds of the volume (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Kind == CollisionVolumeKind.Capsule)
            {
                var r = new Vector3(Radius);
                return (Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * B.X + MathF.Abs(m.M21) * B.Y + MathF.Abs(m.M31) * B.Z,
                MathF.Abs(m.M12) * B.X + MathF.Abs(m.M22) * B.Y + MathF.Abs(m.M32) * B.Z,
                MathF.Abs(m.M13) * B.X + MathF.Abs(m.M23) * B.Y + MathF.Abs(m.M33) * B.Z);
            return (A - e, A + e);
        }
    }
}

/// <summary>The source of volumes particles collide with.</summary>
public interface IParticleCollisionWorld
{
    /// <summary>Appends every volume on a layer of <paramref name="layers"/> that overlaps the world box min..max.</summary>
    void GatherVolumes(Vector3 min, Vector3 max, LayerMask layers, List<ParticleCollisionVolume> results);
}

/// <summary>One particle touching an object this frame.</summary>
public readonly record struct ParticleCollisionEvent(SceneObject Other, Vector3 Intersection, Vector3 Normal, Vector3 Velocity);

/// <summary>Implemented by components on a particle system's object that want to hear of its particles hitting objects.</summary>
public interface IParticleCollisionHandler
{
    /// <summary>
    /// Called once per frame for each object that particles of the system on this object hit, after the system moved.
    /// <see cref="ParticleSystem.GetCollisionEvents"/> gives the individual hits.
    /// </summary>
    void OnParticleCollision(ParticleSystem system, SceneObject other);
}

public enum ParticleColliderShape { Capsule, Sphere, Box }

/// <summary>
/// A collision volume for particles on this object (a character's body for fire, a shield for sparks). The volume
/// is in the object's local space: a capsule along Y of <see cref="Height"/> and <see cref="Radius"/>, a sphere of
/// <see cref="Radius"/>, or a box of <see cref="Size"/>, each centred at <see cref="Center"/>.
/// </summary>
public sealed class ParticleCollider : Component
{
    public ParticleColliderShape Shape = ParticleColliderShape.Capsule;
    public Vector3 Center = new(0f, 0.9f, 0f);
    public float Radius = 0.35f;
    public float Height = 1.8f;
    public Vector3 Size = Vector3.One;

    internal int Slot = -1;

    protected internal override void OnActivated() => ParticleWorld.Of(World).ColliderSet.Add(this);
    protected internal override void OnDeactivated() => ParticleWorld.Of(World).ColliderSet.Remove(this);

    /// <summary>The volume in world space now.</summary>
    public ParticleCollisionVolume Volume
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            float radial = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            var c = t.TransformPoint(Center);
            switch (Shape)
            {
                case ParticleColliderShape.Sphere:
                    return ParticleCollisionVolume.Capsule(SceneObject, c, c, Radius * MathF.Max(radial, MathF.Abs(s.Y)));
                case ParticleColliderShape.Box:
                    return ParticleCollisionVolume.Box(SceneObject, c, Vector3.Abs(Size * s) * 0.5f, t.Rotation);
                default:
                {
                    float r = Radius * radial;
                    float half = MathF.Max(0f, Height * MathF.Abs(s.Y) * 0.5f - r);
                    var up = t.Up * half;
                    return ParticleCollisionVolume.Capsule(SceneObject, c - up, c + up, r);
                }
            }
        }
    }
}

/// <summary>The default collision world: every active <see cref="ParticleCollider"/>.</summary>
internal sealed class ParticleColliderSet : IParticleCollisionWorld
{
    private readonly SlotList<ParticleCollider> _colliders = new(static c => ref c.Slot);

    public int Count => _colliders.Count;

    public void Add(ParticleCollider c) => _colliders.Add(c);

    public void Remove(ParticleCollider c) => _colliders.Remove(c);

    public void GatherVolumes(Vector3 min, Vector3 max, LayerMask layers, List<ParticleCollisionVolume> results)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!layers.Contains(c.SceneObject.Layer)) continue;
            var v = c.Volume;
            var (vmin, vmax) = v.Bounds;
            if (vmax.X < min.X || vmax.Y < min.Y || vmax.Z < min.Z || vmin.X > max.X || vmin.Y > max.Y || vmin.Z > max.Z) continue;
            results.Add(v);
        }
    }
}

/// <summary>The default collision world: the particle colliders, then the physics world's solid primitive colliders.</summary>
internal sealed class DefaultParticleCollisionWorld(World world, ParticleColliderSet colliders) : IParticleCollisionWorld
{
    private readonly List<Collider> _found = new();

    public void GatherVolumes(Vector3 min, Vector3 max, LayerMask layers, List<ParticleCollisionVolume> results)
    {
        colliders.GatherVolumes(min, max, layers, results);
        var physics = world.TryGetService<PhysicsWorld>();
        if (physics == null || physics.ColliderCount == 0) return;
        _found.Clear();
        physics.OverlapBox((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, _found, layers, QueryTriggers.Ignore);
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            c.GetWorldPrimitive(out var p);
            switch (p.Kind)
            {
                case PrimitiveKind.Sphere:
                    results.Add(ParticleCollisionVolume.Capsule(c.SceneObject, p.Center, p.Center, p.Radius));
                    break;
                case PrimitiveKind.Capsule:
                {
                    var axis = p.CapsuleAxis * p.HalfLength;
                    results.Add(ParticleCollisionVolume.Capsule(c.SceneObject, p.Center - axis, p.Center + axis, p.Radius));
                    break;
                }
                case PrimitiveKind.Box:
                    results.Add(ParticleCollisionVolume.Box(c.SceneObject, p.Center, p.HalfExtents, p.Rotation));
                    break;
            }
        }
        _found.Clear();
    }
}
