// The seam to Jitter2: shape subclasses that remember their collider (Jitter2 keeps no per-shape data), the
// layer-matrix broad-phase filter, the trigger narrow-phase filter, candidate sinks for tree queries, and the
// world-space description of a collider's primitive. Nothing here is public; Jitter2 types stay in this folder.
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Mistblade.Engine.Physics;

/// <summary>A Jitter2 shape created for one of our colliders.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(JVector size, Collider owner) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(float radius, Collider owner) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(float radius, float length, Collider owner) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A primitive placed off the body's origin (a centre offset, a capsule direction, a child object).</summary>
internal sealed class OwnedTransformed(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangle(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// Ray test that counts the triangle's edges as inside (the built-in test lets a ray along an edge shared by two
    /// triangles slip between them). Back faces are culled, as before: the ray must run against the face normal.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var t = Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var n = t.Normal;
        float denom = JVector.Dot(direction, n);
        if (denom >= 0f) return false;
        float distance = JVector.Dot(a - origin, n) / denom;
        if (distance < 0f) return false;
        var p = origin + distance * direction;
        // Inside or on an edge: p is on the inner side of all three edges, with a tolerance scaled to the triangle.
        var scale = JVector.Cross(b - a, c - a).LengthSquared();
        float tolerance = -1e-6f * scale;
        if (JVector.Dot(JVector.Cross(b - a, p - a), JVector.Cross(b - a, c - a)) < tolerance) return false;
        if (JVector.Dot(JVector.Cross(c - b, p - b), JVector.Cross(b - a, c - a)) < tolerance) return false;
        if (JVector.Dot(JVector.Cross(a - c, p - c), JVector.Cross(b - a, c - a)) < tolerance) return false;
        normal = n;
        lambda = distance;
        return true;
    }
}

internal enum PrimitiveKind { Box, Sphere, Capsule, Mesh }

/// <summary>A collider's primitive in world space: where it is, how it is turned and how big it is.</summary>
internal struct WorldPrimitive
{
    public PrimitiveKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half extents; for a mesh, the object's scale.</summary>
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Half the length of a capsule's cylinder part, along the primitive's local Y.</summary>
    public float HalfLength;

    public readonly bool SameSize(in WorldPrimitive other) =>
        Kind == other.Kind && HalfExtents == other.HalfExtents && Radius == other.Radius && HalfLength == other.HalfLength;

    public readonly Vector3 CapsuleAxis => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>Applies the 32 × 32 layer matrix to every pair of bounding boxes the simulation is about to test.</summary>
internal sealed class LayerFilter(uint[] masks) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return (masks[a.Owner.LayerNow] & (1u << b.Owner.LayerNow)) != 0;
    }
}

/// <summary>
/// Records overlapping pairs that involve a trigger volume and drops their contact, so triggers never push.
/// Other pairs go on to the filter that was installed before (Jitter2's edge filter for triangle meshes).
/// </summary>
internal sealed class TriggerFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.TriggerNow || b.Owner.TriggerNow))
        {
            if (penetration >= 0f) world.RecordTriggerPair(a.Owner, b.Owner);
            return false;
        }
        return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}

/// <summary>Collects tree-query candidates into a reused list without allocating.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(in Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(in Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    /// <summary>Close enough that re-posing the simulation would change nothing but its contact cache.</summary>
    public static bool Near(in Vector3 a, in Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static bool Near(in Quaternion a, in Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
}
