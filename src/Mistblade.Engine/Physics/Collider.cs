// Collider: the common part of every collision shape component — trigger flag, centre offset, the body it
// belongs to, the layer it filters by, bounds and closest point — plus the state the physics world keeps on it.
// The concrete shapes are in Colliders.cs; the simulation side lives in PhysicsWorld.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the <see cref="PhysicsBody"/> on its object or on the nearest
/// ancestor that has an enabled one; without such a body it is static level geometry. It takes part in the
/// simulation while it is active and enabled, and filters by its object's layer (read live, so changing
/// <see cref="SceneObject.Layer"/> takes effect at once for queries and by the next physics step for contacts).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest size (metres) a scaled shape is given, so a zero scale cannot break the simulation.</summary>
    internal const float MinimumSize = 1e-4f;

    [Authored] private bool _isTrigger;
    [Authored] private Vector3 _center;

    // ---- state kept by the physics world while the collider is in the simulation ----
    internal PhysicsWorld? Owner;
    internal bool IsRegistered;
    internal PhysicsBody? Host;
    internal RigidBody? StaticBody;
    internal RigidBodyShape? Shape;
    internal List<RigidBodyShape>? MeshShapes;
    internal SceneObject ObjectRef = null!;
    internal Transform TransformRef = null!;
    internal bool OnHostObject;
    internal int SeenVersion, SeenLayer;
    internal int StaticSlot = -1;
    internal WorldPrimitive Primitive;
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;
    internal int QueryStamp, QueryIndex;
    internal int ListenerScanStamp = -1;
    internal bool HasCollisionListener;

    internal bool TriggerNow => _isTrigger;
    internal int LayerNow => ObjectRef.Layer;
    internal long Id => Serial;

    /// <summary>A trigger volume reports overlaps to listeners but never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            MathChecks.Finite(value, nameof(Center));
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static geometry.</summary>
    public PhysicsBody? AttachedBody => IsRegistered ? Host : PhysicsWorld.FindHostBody(this);

    /// <summary>The physics layer (the object's layer, 0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsInSimulation => IsRegistered;

    /// <summary>The world-space box around the shape as its transform places it now.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldPrimitive(out var p);
            return ShapeGeometry.BoundsOf(p, MeshData);
        }
    }

    /// <summary>
    /// The point on the shape nearest to <paramref name="point"/> (world space, as the transform places it now).
    /// A point inside the shape is returned unchanged.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        MathChecks.Finite(point, nameof(point));
        GetWorldPrimitive(out var p);
        return ShapeGeometry.ClosestPoint(p, point, MeshData);
    }

    /// <summary>The shape in world space from the current transform and the shape's own values.</summary>
    internal abstract void GetWorldPrimitive(out WorldPrimitive primitive);

    internal virtual CollisionMesh? MeshData => null;

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    /// <summary>Called by the shapes when a value that changes the simulation shape was set.</summary>
    private protected void ShapeChanged()
    {
        if (IsRegistered) Owner!.RefreshShape(this);
    }

    protected internal override void OnActivated() => PhysicsWorld.Of(World).Register(this);

    protected internal override void OnDeactivated() => Owner?.Unregister(this);
}
