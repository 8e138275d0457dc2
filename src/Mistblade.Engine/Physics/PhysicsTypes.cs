// The small value types of the physics facade: force modes, body constraints, query options and the results
// that queries and contact callbacks hand to game code. They carry no behaviour beyond convenience reads.
using System.Numerics;
using System.Text;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (velocity changes by F / mass × step).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the next physics step regardless of mass (velocity changes by a × step).</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once (velocity changes by J / mass).</summary>
    Impulse,
    /// <summary>A velocity change in m/s, applied at once regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// Axes on which a body may not move or turn, in world space. Combine with |; clear one bit with
/// <c>body.Constraints &amp;= ~BodyConstraints.FreezePositionY</c>, which keeps the others.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a dynamic body's drawn transform is blended between the last two physics steps.</summary>
public enum BodyInterpolation
{
    /// <summary>The transform shows the pose of the last physics step.</summary>
    None,
    /// <summary>After the frame's steps the transform shows the pose between the last two steps, by the frame's step fraction.</summary>
    Interpolate,
}

/// <summary>Whether a query sees trigger volumes. Queries include them unless told otherwise.</summary>
public enum QueryTriggers
{
    Include,
    Ignore,
}

/// <summary>The local axis along which a capsule stands.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>An axis-aligned box in world space (metres).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>Full size (twice the extents).</summary>
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}

/// <summary>One hit of a ray or sphere cast.</summary>
/// <param name="Collider">The collider that was hit.</param>
/// <param name="Point">World point of the hit on the collider's surface.</param>
/// <param name="Normal">Unit surface normal at the hit, pointing back towards the caster.</param>
/// <param name="Distance">Metres travelled along the cast direction to the hit (for a sphere: of its centre).</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Collider = {Collider?.ToString() ?? "none"}, Point = {Point}, Normal = {Normal}, Distance = {Distance}");
        return true;
    }

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body the hit collider belongs to, or null for static geometry.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
}

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
/// <param name="Collider">The other collider.</param>
/// <param name="ThisCollider">The collider of the receiving object (or of its body) that touches it.</param>
/// <param name="Point">A world contact point.</param>
/// <param name="Normal">Unit contact normal pointing from the other collider towards this one.</param>
/// <param name="RelativeVelocity">This collider's body velocity minus the other's, in m/s (static geometry counts as still).</param>
public readonly record struct Collision(Collider Collider, Collider ThisCollider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    public Transform Transform => Collider.Transform;

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Collider = {Collider?.ToString() ?? "none"}, ThisCollider = {ThisCollider?.ToString() ?? "none"}, Point = {Point}, Normal = {Normal}, RelativeVelocity = {RelativeVelocity}");
        return true;
    }

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's body, or null for static geometry.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
}
