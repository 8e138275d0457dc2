// PhysicsBody: a simulated rigid body on a scene object. Colliders on its object and below it (down to the next
// body) give it shape. It holds the authored settings and forwards run-time reads and writes to the simulation;
// the stepping, syncing with the transform and contacts are the physics world's work.
using System.Numerics;
using Jitter2.Dynamics;
using Mistblade.Engine.Core;
using static Mistblade.Engine.Physics.JitterMath;

namespace Mistblade.Engine.Physics;

/// <summary>
/// A rigid body. Dynamic bodies are moved by the simulation and write their pose to the transform after each
/// physics step; kinematic bodies follow their transform (moved by game code or animation) and push dynamic
/// bodies out of the way. Moving the transform of a dynamic body from game code teleports it.
/// Velocities are world space: metres per second and radians per second.
/// </summary>
public sealed class PhysicsBody : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private float _drag;
    [Authored] private float _angularDrag = 0.05f;
    [Authored] private bool _useGravity = true;
    [Authored] private bool _isKinematic;
    [Authored] private BodyConstraints _constraints;
    [Authored] private BodyInterpolation _interpolation;
    [Authored] private float _friction = 0.2f;
    [Authored] private float _restitution;
    [Authored] private bool _continuousCollision;

    // Kept while the body is not in the simulation and handed to it when it enters.
    private Vector3 _velocity, _angularVelocity;

    // ---- state kept by the physics world while the body is in the simulation ----
    internal PhysicsWorld? Owner;
    internal RigidBody? Rb;
    internal readonly List<Collider> Colliders = new(2);
    internal SceneObject ObjectRef = null!;
    internal Transform TransformRef = null!;
    internal int Slot = -1;
    internal int SeenVersion;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;
    internal bool TransformShowsDrawnPose;
    internal float DampingStep = -1f;
    internal Vector3 PendingAcceleration;
    internal bool ForcePending;
    internal Vector3 StepStartPosition, StepEndPosition;
    internal Vector3 VelocityBeforeStep;
    internal Quaternion StepStartRotation = Quaternion.Identity, StepEndRotation = Quaternion.Identity;

    internal bool IsDynamicInSimulation => Rb != null && !_isKinematic;

    /// <summary>Mass in kilograms, above zero. Colliders that are not triggers spread it for turning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A body's mass must be finite and above zero.");
            if (_mass == value) return;
            _mass = value;
            Owner?.UpdateMass(this);
        }
    }

    /// <summary>
    /// Linear drag, 0 or more (per second): each step the velocity is divided by 1 + drag × step. 0 by default.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(Drag), value, "Drag must be finite and zero or more.");
            _drag = value;
            DampingStep = -1f;
        }
    }

    /// <summary>Angular drag, 0 or more (per second), applied like <see cref="Drag"/>. 0.05 by default.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(AngularDrag), value, "Angular drag must be finite and zero or more.");
            _angularDrag = value;
            DampingStep = -1f;
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Rb == null) return;
            Rb.AffectedByGravity = SimulatedGravity;
            Rb.SetActivationState(true); // a body resting in the air would not notice gravity coming back
        }
    }

    /// <summary>
    /// A kinematic body is not moved by forces, contacts or gravity: it follows its transform and pushes dynamic
    /// bodies. Switching either way stops the body (velocities become zero).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            Owner?.ChangeMotionType(this);
        }
    }

    /// <summary>Axes (world space) on which the body may not move or turn.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if ((value & ~BodyConstraints.FreezeAll) != 0)
                throw new ArgumentOutOfRangeException(nameof(Constraints), value, "Unknown constraint bits.");
            if (_constraints == value) return;
            bool heightWasHeld = (_constraints & BodyConstraints.FreezePositionY) != 0;
            _constraints = value;
            if (Rb == null) return;
            Rb.AllowedMotion = ToMotionAxes(value);
            Rb.AffectedByGravity = SimulatedGravity;
            Rb.DeactivationTime = SleepDelay;
            // A body held in the air sleeps; freed, it must wake to fall.
            if (heightWasHeld && (value & BodyConstraints.FreezePositionY) == 0 && _useGravity) Rb.SetActivationState(true);
        }
    }

    /// <summary>Whether the drawn transform is blended between physics steps (dynamic bodies only).</summary>
    public BodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(Interpolation), value, "Unknown interpolation.");
            _interpolation = value;
        }
    }

    /// <summary>Friction coefficient, 0 or more (0.2 by default).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(Friction), value, "Friction must be finite and zero or more.");
            _friction = value;
            if (Rb != null) Rb.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 (none, the default) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
                throw new ArgumentOutOfRangeException(nameof(Restitution), value, "Restitution must be between 0 and 1.");
            _restitution = value;
            if (Rb != null) Rb.Restitution = value;
        }
    }

    /// <summary>Sweeps fast motion between steps so the body does not tunnel through thin colliders (costs more).</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Rb != null) Rb.EnableCcd = value;
        }
    }

    /// <summary>
    /// Linear velocity in m/s. Writing it wakes the body; locked axes stay zero. A kinematic body reports the
    /// velocity at which it follows its transform and ignores writes.
    /// </summary>
    public Vector3 Velocity
    {
        get => Rb != null ? V(Rb.Velocity) : _velocity;
        set
        {
            MathChecks.Finite(value, nameof(Velocity));
            if (_isKinematic) return;
            if (Rb != null) Rb.Velocity = J(value);
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s (axis times speed). Kinematic bodies ignore writes.</summary>
    public Vector3 AngularVelocity
    {
        get => Rb != null ? V(Rb.AngularVelocity) : _angularVelocity;
        set
        {
            MathChecks.Finite(value, nameof(AngularVelocity));
            if (_isKinematic) return;
            if (Rb != null) Rb.AngularVelocity = J(value);
            else _angularVelocity = value;
        }
    }

    /// <summary>The simulated world position (metres). Writing it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Rb != null ? V(Rb.Position) : Transform.Position;
        set
        {
            MathChecks.Finite(value, nameof(Position));
            if (Owner != null) Owner.TeleportBody(this, value, null);
            else Transform.Position = value;
        }
    }

    /// <summary>The simulated world rotation. Writing it teleports the body and its transform.</summary>
    public Quaternion Rotation
    {
        get => Rb != null ? Q(Rb.Orientation) : Transform.Rotation;
        set
        {
            var q = MathChecks.NormalizedRotation(value, nameof(Rotation));
            if (Owner != null) Owner.TeleportBody(this, null, q);
            else Transform.Rotation = q;
        }
    }

    /// <summary>True while the simulation lets the body rest (it wakes on contact, force or a velocity write).</summary>
    public bool IsSleeping => Rb != null && !Rb.IsActive;

    /// <summary>Lets the body rest from the next physics step on.</summary>
    public void Sleep() => Rb?.SetActivationState(false);

    /// <summary>Wakes the body for the next physics step.</summary>
    public void WakeUp() => Rb?.SetActivationState(true);

    /// <summary>
    /// Adds a force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>). Force and acceleration
    /// add up until the next physics step and act over it; impulse and velocity change act at once.
    /// Kinematic bodies and bodies outside the simulation ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        MathChecks.Finite(force, nameof(force));
        if (Rb == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                Owner!.QueueAcceleration(this, force / _mass);
                break;
            case ForceMode.Acceleration:
                Owner!.QueueAcceleration(this, force);
                break;
            case ForceMode.Impulse:
                Rb.Velocity += J(force / _mass);
                Rb.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                Rb.Velocity += J(force);
                Rb.SetActivationState(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>The colliders that currently give this body its shape.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    /// <summary>Seconds at rest after which the simulation lets a body sleep.</summary>
    internal static readonly TimeSpan DefaultSleepDelay = TimeSpan.FromSeconds(1);

    // A body whose height is held is a character that game code moves: it stays awake. (A sleeping group of bodies in
    // contact wakes in an order the simulation takes from its own hash sets, which differs from process to process;
    // a crowd of characters falling asleep and waking would make runs that do not repeat.)
    internal TimeSpan SleepDelay => (_constraints & BodyConstraints.FreezePositionY) != 0 ? TimeSpan.MaxValue : DefaultSleepDelay;

    // Gravity pulls along the world's height: a body whose height is held would only gain a falling speed each
    // substep for the lock to take back, so the simulation leaves its gravity out while the height is held.
    internal bool SimulatedGravity => _useGravity && (_constraints & BodyConstraints.FreezePositionY) == 0;

    /// <summary>The position the locked axes hold during a step (set before each substep).</summary>
    internal Vector3 HeldPosition;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void ForgetStoredVelocities() => _velocity = _angularVelocity = Vector3.Zero;

    // Rotation locks are the simulation's own. Position locks are not: a contact pushing along a locked axis (a body
    // whose height is held, sunk a little into a floor) leaves the solver only the small unlocked share of its mass
    // to push, and the push grows without bound — a body could leave at a million metres a second. The simulation
    // moves the body freely instead, and the locked components are put back after each substep (HoldLockedAxes).
    internal static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
        return axes;
    }

    protected internal override void OnActivated() => PhysicsWorld.Of(World).Register(this);

    protected internal override void OnDeactivated() => Owner?.Unregister(this);
}
