// PhysicsWorld: the one physics service of a World, a facade over a Jitter2 world. This part owns the
// simulation, the layer matrix and settings, puts bodies and colliders into the simulation and takes them out,
// keeps transforms and simulated poses in step, and runs the fixed step. Queries, contact tracking, static
// geometry and debug drawing are the other parts (PhysicsWorld.*.cs). The simulation itself is Jitter2's.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using static Mistblade.Engine.Physics.JitterMath;
using JWorld = Jitter2.World;
using SolveMode = Jitter2.SolveMode;

namespace Mistblade.Engine.Physics;

/// <summary>
/// The physics of one <see cref="World"/>: rigid bodies, colliders, trigger volumes, the layer collision matrix and
/// queries. Created on first use (<see cref="Of"/>, or <c>world.Physics</c>). It steps at the world's fixed step
/// (<see cref="Time.GameTime.FixedDeltaTime"/>) in <see cref="FramePhase.PhysicsStep"/>, after the components'
/// physics-step callbacks, and is deterministic for a fixed seed and input.
/// </summary>
public sealed partial class PhysicsWorld : IGroundProbe
{
    /// <summary>A kinematic body whose transform jumps farther than this in one step is teleported, not swept.</summary>
    private const float KinematicTeleportDistance = 2f;
    private const float KinematicTeleportAngle = MathF.PI / 2f;

    private readonly World _world;
    private readonly JWorld _sim;
    private readonly uint[] _layerMasks = new uint[Layers.Count];
    private readonly List<PhysicsBody> _bodies = new();
    private Collider[] _statics = new Collider[64];
    private int _staticCount;
    private int _colliderCount;
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<PhysicsBody> _pendingForces = new();
    private readonly List<RigidBody> _fellAsleep = new();
    private readonly List<IDynamicTreeProxy> _wakeCandidates = new(32);
    private readonly List<Collider> _scratchColliders = new();
    private readonly object _pairLock = new();
    private bool _multiThreaded;

    private PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMasks, uint.MaxValue);
        _sim = new JWorld { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        _sim.BroadPhaseFilter = new LayerFilter(_layerMasks);
        _sim.NarrowPhaseFilter = new TriggerFilter(this, _sim.NarrowPhaseFilter);
        _sim.IslandDeactivated += OnIslandDeactivated;
        _sim.PreSubStep += _ => RecordLockedAxes();
        _sim.PostSubStep += _ => HoldLockedAxes();
        InitQueries();
        world.AddFrameHook(FramePhase.BeforePhysicsStep, FrameOrder.PhysicsSync, BeforeStep);
        world.AddFrameHook(FramePhase.PhysicsStep, FrameOrder.PhysicsSimulation, Simulate);
        world.AddFrameHook(FramePhase.AfterPhysics, FrameOrder.PhysicsInterpolation, Interpolate);
        world.AddFrameHook(FramePhase.EndOfFrame, FrameOrder.PhysicsDebugDraw, DrawDebug);
    }

    /// <summary>The physics of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new PhysicsWorld(w));
    }

    public World World => _world;

    /// <summary>Acceleration of gravity in m/s², (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => V(_sim.Gravity);
        set
        {
            MathChecks.Finite(value, nameof(Gravity));
            _sim.Gravity = J(value);
        }
    }

    /// <summary>Solver substeps per physics step, 2 or more (2 by default; more is steadier and slower).</summary>
    public int SubstepCount
    {
        get => _sim.SubstepCount;
        set
        {
            if (value < 2 || value > 64) throw new ArgumentOutOfRangeException(nameof(SubstepCount), value, "Use 2 to 64 substeps.");
            _sim.SubstepCount = value;
        }
    }

    /// <summary>
    /// Steps on the worker threads of the simulation. Off by default. Either way the solver runs in its
    /// deterministic mode: contacts are solved in a fixed order, so a run gives the same results for the same
    /// seed and input in every process (the regular order follows the broad phase's randomly padded boxes, and
    /// drifted apart between two processes after a few seconds of a crowd fight) and threaded steps match
    /// single-threaded ones.
    /// </summary>
    public bool MultiThreaded
    {
        get => _multiThreaded;
        set
        {
            _multiThreaded = value;
        }
    }

    /// <summary>Bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the simulation (static and attached).</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Bodies awake in the simulation (static geometry never counts).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies) if (b.Rb!.IsActive) n++;
            return n;
        }
    }

    // ---- layer collision matrix (a project setting) ----

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch and trigger each other (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        Layers.Check(a);
        Layers.Check(b);
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        // Sleeping bodies are not re-tested by the simulation; wake them so contacts follow the new matrix.
        foreach (var body in _bodies) body.Rb!.SetActivationState(true);
    }

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> touch (true for every pair by default).</summary>
    public bool GetLayerCollision(int a, int b) => (_layerMasks[Layers.Check(a)] & (1u << Layers.Check(b))) != 0;

    /// <summary>The layers that <paramref name="layer"/> touches.</summary>
    public LayerMask GetCollisionMask(int layer) => new(_layerMasks[Layers.Check(layer)]);

    internal bool LayersCollide(Collider a, Collider b) => (_layerMasks[a.LayerNow] & (1u << b.LayerNow)) != 0;

    /// <summary>
    /// Applies transforms moved by code since the last physics step to the simulation now (it happens anyway
    /// before each step). Use it when a query must see a static collider moved this frame.
    /// </summary>
    public void SyncTransforms()
    {
        SyncStatics();
        SyncBodies(_world.Time.FixedDeltaTime, forStep: false);
    }

    // ---- bodies in and out of the simulation ----

    internal void Register(PhysicsBody b)
    {
        if (b.Rb != null) return;
        b.Owner = this;
        b.ObjectRef = b.SceneObject;
        b.TransformRef = b.Transform;
        var t = b.TransformRef;
        var rb = _sim.CreateRigidBody();
        rb.Tag = b;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var position = t.Position;
        var rotation = t.Rotation;
        rb.Position = J(position);
        rb.Orientation = J(rotation);
        rb.AffectedByGravity = b.SimulatedGravity;
        rb.DeactivationTime = b.SleepDelay;
        rb.AllowedMotion = PhysicsBody.ToMotionAxes(b.Constraints);
        rb.Friction = b.Friction;
        rb.Restitution = b.Restitution;
        rb.EnableCcd = b.ContinuousCollision;
        b.Rb = rb;
        ApplyDamping(b, _world.Time.FixedDeltaTime);
        b.Slot = _bodies.Count;
        _bodies.Add(b);
        b.WrittenPosition = b.StepStartPosition = b.StepEndPosition = position;
        b.WrittenRotation = b.StepStartRotation = b.StepEndRotation = rotation;
        b.SeenVersion = t.ChangeVersion;
        b.TransformShowsDrawnPose = false;
        UpdateMass(b);
        if (!b.IsKinematic)
        {
            rb.Velocity = J(b.StoredVelocity);
            rb.AngularVelocity = J(b.StoredAngularVelocity);
        }
        b.ForgetStoredVelocities();

        // Colliders below that were static, or belonged to a body further up, now move with this one.
        _scratchColliders.Clear();
        b.ObjectRef.GetComponentsInChildren(_scratchColliders, includeInactive: false);
        foreach (var c in _scratchColliders)
        {
            if (!c.IsRegistered || c.Owner != this || c.Host == b || c is MeshCollider) continue;
            if (FindHostBody(c) != b) continue;
            Unhome(c);
            Home(c, b);
        }
        _scratchColliders.Clear();
    }

    internal void Unregister(PhysicsBody b)
    {
        var rb = b.Rb;
        if (rb == null) return;
        // When the body's object is going inactive, every collider it carries is going too and will leave the
        // simulation by itself in a moment; otherwise (only the body is disabled) they stay, found a new home.
        bool collidersStay = b.ObjectRef.ActiveInHierarchy && !b.ObjectRef.IsDestroyed;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(b.Colliders);
        // Whatever rested on or inside the body must notice that it is gone.
        foreach (var c in _scratchColliders) WakeAround(c);
        foreach (var c in _scratchColliders) DropShapes(c);
        b.Colliders.Clear();
        _sim.Remove(rb);
        b.Rb = null;
        b.Owner = null;
        b.PendingAcceleration = Vector3.Zero;
        b.ForcePending = false;
        _pendingForces.Remove(b);
        int slot = b.Slot;
        int last = _bodies.Count - 1;
        _bodies[slot] = _bodies[last];
        _bodies[slot].Slot = slot;
        _bodies.RemoveAt(last);
        b.Slot = -1;
        if (collidersStay)
        {
            foreach (var c in _scratchColliders)
                if (c.IsRegistered) Home(c, FindHostBody(c));
        }
        _scratchColliders.Clear();
    }

    internal void ChangeMotionType(PhysicsBody b)
    {
        var rb = b.Rb;
        if (rb == null) return;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
        rb.AffectedByGravity = b.SimulatedGravity;
        if (!b.IsKinematic)
        {
            // The transform led while kinematic; the simulation starts from it.
            var t = b.TransformRef;
            TeleportBody(b, t.Position, t.Rotation);
            UpdateMass(b);
        }
        rb.SetActivationState(true);
    }

    internal void TeleportBody(PhysicsBody b, Vector3? position, Quaternion? rotation)
    {
        var rb = b.Rb!;
        var t = b.TransformRef;
        if (position is { } p)
        {
            t.Position = p;
            rb.Position = J(p);
        }
        if (rotation is { } q)
        {
            t.Rotation = q;
            rb.Orientation = J(q);
        }
        b.WrittenPosition = b.StepStartPosition = b.StepEndPosition = V(rb.Position);
        b.WrittenRotation = b.StepStartRotation = b.StepEndRotation = Q(rb.Orientation);
        b.TransformShowsDrawnPose = false;
        b.SeenVersion = t.ChangeVersion;
    }

    internal void QueueAcceleration(PhysicsBody b, Vector3 acceleration)
    {
        b.PendingAcceleration += acceleration;
        if (b.ForcePending) return;
        b.ForcePending = true;
        _pendingForces.Add(b);
    }

    /// <summary>Gives the body the mass it asks for, spread by its solid shapes (triggers weigh nothing).</summary>
    internal void UpdateMass(PhysicsBody b)
    {
        var rb = b.Rb;
        if (rb == null) return;
        var sum = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.TriggerNow || c.Shape == null) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out float m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            volume += m;
        }
        var scaled = volume > 1e-9f ? JSymmetricMatrix.Multiply(sum, b.Mass / volume) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, b.Mass);
        rb.SetMassInertia(in scaled, b.Mass, false);
    }

    /// <summary>Drag per second becomes the simulation's per-step velocity loss for the current step length.</summary>
    private static void ApplyDamping(PhysicsBody b, float dt)
    {
        float linear = 1f - 1f / (1f + b.Drag * dt);
        float angular = 1f - 1f / (1f + b.AngularDrag * dt);
        b.Rb!.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
        b.DampingStep = dt;
    }

    // ---- colliders in and out of the simulation ----

    /// <summary>The enabled body in the simulation on the collider's object or its nearest ancestor that has one.</summary>
    internal static PhysicsBody? FindHostBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody { Rb: not null } b) return b;
        }
        return null;
    }

    internal void Register(Collider c)
    {
        if (c.IsRegistered) return;
        c.Owner = this;
        c.ObjectRef = c.SceneObject;
        c.TransformRef = c.Transform;
        c.IsRegistered = true;
        _colliderCount++;
        Home(c, FindHostBody(c));
    }

    internal void Unregister(Collider c)
    {
        if (!c.IsRegistered) return;
        var hostObject = c.Host?.ObjectRef;
        Unhome(c);
        c.IsRegistered = false;
        _colliderCount--;
        EndPairsOf(c, hostObject);
        c.Owner = null;
    }

    /// <summary>Rebuilds the collider's simulation shape after one of its values changed.</summary>
    internal void RefreshShape(Collider c)
    {
        var host = c.Host;
        Unhome(c);
        Home(c, host);
    }

    /// <summary>Puts the collider's shape into the simulation: on its own static body, or on the host body.</summary>
    private void Home(Collider c, PhysicsBody? host)
    {
        if (host != null && c is MeshCollider)
        {
            _world.Log.WarningOnce($"mesh-on-body:{c.ObjectRef.Name}", $"{c.ObjectRef.Name}: a MeshCollider cannot move with a body; it stays static.");
            host = null;
        }
        c.GetWorldPrimitive(out var p);
        c.Primitive = p;
        c.SeenVersion = c.TransformRef.ChangeVersion;
        c.SeenLayer = c.LayerNow;
        c.ListenerScanStamp = -1;
        if (host == null) MakeStatic(c, p);
        else AttachTo(c, host, p);
    }

    private void MakeStatic(Collider c, in WorldPrimitive p)
    {
        var rb = _sim.CreateRigidBody();
        rb.Tag = c;
        rb.MotionType = MotionType.Static;
        // A contact takes the larger friction of its two bodies: static geometry brings none of its own, so a body
        // touching the level has its own friction (a walker without friction slides along a wall it is pressed into
        // instead of sticking to it; a crate keeps its grip on the floor).
        rb.Friction = 0f;
        // Placed before its shapes are added: moving a body moves every shape's box in the broad phase, which for a
        // terrain of thousands of triangles was the largest single cost of a level's start.
        rb.Position = J(p.Center);
        rb.Orientation = J(p.Rotation);
        if (p.Kind == PrimitiveKind.Mesh)
        {
            var mesh = c.MeshData?.GetTriangleMesh(p.HalfExtents);
            if (mesh != null && mesh.Indices.Length > 0)
            {
                c.MeshShapes ??= new List<RigidBodyShape>(mesh.Indices.Length);
                for (int i = 0; i < mesh.Indices.Length; i++) c.MeshShapes.Add(new OwnedTriangle(mesh, i, c));
                rb.AddShapes(c.MeshShapes, MassInertiaUpdateMode.Preserve);
                foreach (var s in c.MeshShapes) _shapeOwners[s.ShapeId] = c;
            }
        }
        else
        {
            var shape = MakePrimitive(p, c);
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _shapeOwners[shape.ShapeId] = c;
        }
        c.StaticBody = rb;
        c.Host = null;
        if (_staticCount == _statics.Length) Array.Resize(ref _statics, _statics.Length * 2);
        c.StaticSlot = _staticCount;
        _statics[_staticCount++] = c;
        WakeAround(c);
    }

    private void AttachTo(Collider c, PhysicsBody b, in WorldPrimitive p)
    {
        c.Host = b;
        c.OnHostObject = ReferenceEquals(c.ObjectRef, b.ObjectRef);
        RelativePose(b, p, out var relPos, out var relRot);
        c.RelativePosition = relPos;
        c.RelativeRotation = relRot;
        RigidBodyShape shape;
        if (c.OnHostObject && Near(relPos, Vector3.Zero) && Near(relRot, Quaternion.Identity))
            shape = MakePrimitive(p, c);
        else
            shape = new OwnedTransformed(MakePrimitive(p, null), J(relPos), Matrix(relRot), c);
        b.Rb!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
        b.Colliders.Add(c);
        UpdateMass(b);
        b.Rb.SetActivationState(true);
    }

    /// <summary>Takes the collider's shapes out of the simulation (no callbacks); it is left without a home.</summary>
    private void Unhome(Collider c)
    {
        if (c.StaticBody != null)
        {
            WakeAround(c);
            int slot = c.StaticSlot;
            _statics[slot] = _statics[--_staticCount];
            _statics[slot].StaticSlot = slot;
            _statics[_staticCount] = null!;
            c.StaticSlot = -1;
            ForgetShapes(c);
            _sim.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Host != null)
        {
            WakeAround(c);
            var host = c.Host;
            var rb = host.Rb!;
            if (c.Shape != null) rb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            ForgetShapes(c);
            host.Colliders.Remove(c);
            UpdateMass(host);
            rb.SetActivationState(true);
            c.Host = null;
        }
    }

    /// <summary>Forgets the shapes of a collider whose host body is leaving the simulation with them.</summary>
    private void DropShapes(Collider c)
    {
        ForgetShapes(c);
        c.Host = null;
    }

    private void ForgetShapes(Collider c)
    {
        if (c.Shape != null) _shapeOwners.Remove(c.Shape.ShapeId);
        c.Shape = null;
        if (c.MeshShapes != null)
        {
            foreach (var s in c.MeshShapes) _shapeOwners.Remove(s.ShapeId);
            c.MeshShapes.Clear();
        }
    }

    private static RigidBodyShape MakePrimitive(in WorldPrimitive p, Collider? owner)
    {
        switch (p.Kind)
        {
            case PrimitiveKind.Box:
            {
                var size = J(p.HalfExtents * 2f);
                return owner != null ? new OwnedBox(size, owner) : new BoxShape(size);
            }
            case PrimitiveKind.Sphere:
                return owner != null ? new OwnedSphere(p.Radius, owner) : new SphereShape(p.Radius);
            default:
                return owner != null ? new OwnedCapsule(p.Radius, p.HalfLength * 2f, owner) : new CapsuleShape(p.Radius, p.HalfLength * 2f);
        }
    }

    /// <summary>The primitive's pose in the body's frame (the body's transform is its frame).</summary>
    private static void RelativePose(PhysicsBody b, in WorldPrimitive p, out Vector3 position, out Quaternion rotation)
    {
        var t = b.TransformRef;
        var inv = Quaternion.Conjugate(t.Rotation);
        position = Vector3.Transform(p.Center - t.Position, inv);
        rotation = Quaternion.Normalize(inv * p.Rotation);
    }

    /// <summary>Wakes sleeping bodies near a collider that appears, moves or goes, which the simulation would not re-test on its own.</summary>
    private void WakeAround(Collider c)
    {
        JBoundingBox box;
        if (c.Shape != null) box = c.Shape.WorldBoundingBox;
        else
        {
            var bounds = ShapeGeometry.BoundsOf(c.Primitive, c.MeshData);
            box = new JBoundingBox(J(bounds.Min), J(bounds.Max));
        }
        box = new JBoundingBox(box.Min - new JVector(0.05f), box.Max + new JVector(0.05f));
        _wakeCandidates.Clear();
        var sink = new ProxySink(_wakeCandidates);
        _sim.DynamicTree.Query(ref sink, in box);
        foreach (var proxy in _wakeCandidates)
        {
            if (proxy is RigidBodyShape { RigidBody: { } rb } && rb.MotionType != MotionType.Static && !rb.IsActive)
                rb.SetActivationState(true);
        }
        _wakeCandidates.Clear();
    }

    private void OnIslandDeactivated(Island island)
    {
        if (_multiThreaded)
        {
            lock (_pairLock)
                foreach (var rb in island.Bodies) _fellAsleep.Add(rb);
        }
        else
        {
            foreach (var rb in island.Bodies) _fellAsleep.Add(rb);
        }
    }

    // ---- the step ----

    // Position locks (see PhysicsBody.ToMotionAxes): where each locked body stands before a substep, and after it the
    // locked components of its position are put back there and those of its velocity cleared. Sleeping bodies are
    // recorded too, for a contact may wake one during the substep; they are left alone afterwards while they sleep.
    // A body whose locked components did not move is not written at all (gravity does not pull a height-locked
    // body, see PhysicsBody.SimulatedGravity), so a character standing still costs nothing and falls asleep.
    private void RecordLockedAxes()
    {
        foreach (var b in _bodies)
            if ((b.Constraints & BodyConstraints.FreezePosition) != 0 && b.IsDynamicInSimulation) b.HeldPosition = V(b.Rb!.Position);
    }

    /// <summary>How many times a position lock has put a body back (diagnostics: a body at rest costs none).</summary>
    internal long LockWriteBacks;

    private void HoldLockedAxes()
    {
        foreach (var b in _bodies)
        {
            var c = b.Constraints & BodyConstraints.FreezePosition;
            if (c == 0 || !b.IsDynamicInSimulation || !b.Rb!.IsActive) continue;
            var rb = b.Rb;
            var p = V(rb.Position);
            var v = V(rb.Velocity);
            var held = b.HeldPosition;
            bool moved = false, moving = false;
            if ((c & BodyConstraints.FreezePositionX) != 0) { moved |= p.X != held.X; moving |= v.X != 0f; p.X = held.X; v.X = 0f; }
            if ((c & BodyConstraints.FreezePositionY) != 0) { moved |= p.Y != held.Y; moving |= v.Y != 0f; p.Y = held.Y; v.Y = 0f; }
            if ((c & BodyConstraints.FreezePositionZ) != 0) { moved |= p.Z != held.Z; moving |= v.Z != 0f; p.Z = held.Z; v.Z = 0f; }
            if (moved) rb.Position = J(p);
            if (moving) rb.Velocity = J(v);
            if (moved || moving) LockWriteBacks++;
        }
    }

    private void BeforeStep() => SyncBodies(_world.Time.FixedDeltaTime, forStep: false);

    private void Simulate()
    {
        float dt = _world.Time.FixedDeltaTime;
        SyncStatics();
        SyncBodies(dt, forStep: true);
        ApplyPendingForces(dt);
        foreach (var b in _bodies)
        {
            var rb = b.Rb!;
            // Contacts report how fast the bodies met, which the solver has already undone after the step.
            b.VelocityBeforeStep = V(rb.Velocity);
            if (b.Interpolation != BodyInterpolation.Interpolate) continue;
            b.StepStartPosition = V(rb.Position);
            b.StepStartRotation = Q(rb.Orientation);
        }
        _rawTriggers.Clear();
        _sim.Step(dt, _multiThreaded);
        WriteBack();
        CollectKinematicTriggerPairs();
        UpdateTriggerPairs();
        UpdateContactPairs();
        DeliverEvents();
        if (DebugDrawOn) QueueContactsForDebug();
    }

    /// <summary>Static colliders moved or re-layered by code since the last step are brought into the simulation.</summary>
    private void SyncStatics()
    {
        for (int i = 0; i < _staticCount; i++)
        {
            var c = _statics[i];
            if (c.TransformRef.ChangeVersion != c.SeenVersion)
            {
                if (ResyncStatic(c)) i--;
            }
            else if (c.LayerNow != c.SeenLayer)
            {
                c.SeenLayer = c.LayerNow;
                WakeAround(c);
            }
        }
    }

    /// <summary>Returns true when the collider left its slot (rebuilt or moved onto a body).</summary>
    private bool ResyncStatic(Collider c)
    {
        c.SeenVersion = c.TransformRef.ChangeVersion;
        c.SeenLayer = c.LayerNow;
        var host = c is MeshCollider ? null : FindHostBody(c);
        c.GetWorldPrimitive(out var p);
        if (host != null || !p.SameSize(c.Primitive))
        {
            Unhome(c);
            Home(c, host);
            return true;
        }
        var rb = c.StaticBody!;
        WakeAround(c);
        if (!Near(p.Center, V(rb.Position))) rb.Position = J(p.Center);
        if (!Near(p.Rotation, Q(rb.Orientation))) rb.Orientation = J(p.Rotation);
        c.Primitive = p;
        WakeAround(c);
        return false;
    }

    private void SyncBodies(float dt, bool forStep)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.TransformRef.ChangeVersion != b.SeenVersion || b.TransformShowsDrawnPose) SyncBodyPose(b);
            if (b.Colliders.Count > 0) SyncColliders(b);
            if (!forStep) continue;
            if (b.IsKinematic) FollowTransform(b, dt);
            if (b.DampingStep != dt) ApplyDamping(b, dt);
        }
    }

    /// <summary>Game code moved a dynamic body's transform (teleport), or the transform still shows a drawn pose.</summary>
    private static void SyncBodyPose(PhysicsBody b)
    {
        var t = b.TransformRef;
        var rb = b.Rb!;
        if (!b.IsKinematic)
        {
            var p = t.Position;
            var q = t.Rotation;
            bool moved = !Near(p, b.WrittenPosition);
            bool turned = !Near(q, b.WrittenRotation);
            if (moved) rb.Position = J(p);
            if (turned) rb.Orientation = J(q);
            var simP = V(rb.Position);
            var simQ = Q(rb.Orientation);
            if (b.TransformShowsDrawnPose && (!moved || !turned)) t.SetPositionAndRotation(simP, simQ);
            if (moved || turned)
            {
                b.StepStartPosition = b.StepEndPosition = simP;
                b.StepStartRotation = b.StepEndRotation = simQ;
            }
            b.WrittenPosition = simP;
            b.WrittenRotation = simQ;
        }
        b.TransformShowsDrawnPose = false;
        b.SeenVersion = t.ChangeVersion;
    }

    /// <summary>Child colliders moved by animation or code follow in the body's frame; layer changes wake the body.</summary>
    private void SyncColliders(PhysicsBody b)
    {
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.LayerNow != c.SeenLayer)
            {
                c.SeenLayer = c.LayerNow;
                b.Rb!.SetActivationState(true);
            }
            if (c.OnHostObject || c.TransformRef.ChangeVersion == c.SeenVersion) continue;
            c.SeenVersion = c.TransformRef.ChangeVersion;
            if (!c.TransformRef.IsChildOf(b.TransformRef))
            {
                Unhome(c);
                Home(c, FindHostBody(c));
                i--;
                continue;
            }
            c.GetWorldPrimitive(out var p);
            if (!p.SameSize(c.Primitive))
            {
                Unhome(c);
                Home(c, b);
                i--;
                continue;
            }
            RelativePose(b, p, out var relPos, out var relRot);
            c.Primitive = p;
            if (Near(relPos, c.RelativePosition) && Near(relRot, c.RelativeRotation)) continue;
            c.RelativePosition = relPos;
            c.RelativeRotation = relRot;
            var shape = (TransformedShape)c.Shape!;
            shape.Translation = J(relPos);
            shape.Transformation = Matrix(relRot);
            b.Rb!.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body moves towards its transform over the step, so that it pushes what is in the way.</summary>
    private static void FollowTransform(PhysicsBody b, float dt)
    {
        var rb = b.Rb!;
        var t = b.TransformRef;
        var target = t.Position;
        var targetRotation = t.Rotation;
        var d = target - V(rb.Position);
        float d2 = d.LengthSquared();
        if (d2 > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            rb.Position = J(target);
            rb.Velocity = JVector.Zero;
        }
        else rb.Velocity = d2 < 1e-12f ? JVector.Zero : J(d / dt);

        var dq = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(Q(rb.Orientation)));
        if (dq.W < 0f) dq = -dq;
        var xyz = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = xyz.Length();
        // atan2 stays exact for tiny turns, where acos of a rounded w would invent one.
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        if (angle > KinematicTeleportAngle)
        {
            rb.Orientation = J(targetRotation);
            rb.AngularVelocity = JVector.Zero;
        }
        else if (angle < 1e-6f) rb.AngularVelocity = JVector.Zero;
        else rb.AngularVelocity = J(xyz / sinHalf * (angle / dt));
        b.WrittenPosition = target;
        b.WrittenRotation = targetRotation;
        b.SeenVersion = t.ChangeVersion;
    }

    private void ApplyPendingForces(float dt)
    {
        foreach (var b in _pendingForces)
        {
            if (b.Rb != null && !b.IsKinematic)
            {
                b.Rb.Velocity += J(b.PendingAcceleration * dt);
                b.Rb.SetActivationState(true);
            }
            b.PendingAcceleration = Vector3.Zero;
            b.ForcePending = false;
        }
        _pendingForces.Clear();
    }

    /// <summary>Dynamic bodies that moved in the step write their pose into their transforms.</summary>
    private void WriteBack()
    {
        var active = _sim.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is PhysicsBody { IsKinematic: false } b) WriteBody(b);
        foreach (var rb in _fellAsleep)
            if (rb.Tag is PhysicsBody { IsKinematic: false, Rb: not null } b) WriteBody(b);
        _fellAsleep.Clear();
    }

    private static void WriteBody(PhysicsBody b)
    {
        var rb = b.Rb!;
        var p = V(rb.Position);
        var q = Q(rb.Orientation);
        b.StepEndPosition = p;
        b.StepEndRotation = q;
        var t = b.TransformRef;
        bool moved = p != b.WrittenPosition, turned = q != b.WrittenRotation;
        if (!moved && !turned) return;
        if (turned) t.SetPositionAndRotation(p, q);
        else t.Position = p;
        b.WrittenPosition = p;
        b.WrittenRotation = q;
        b.SeenVersion = t.ChangeVersion;
        // Children moved with the body, not in its frame: nothing to re-sync for them.
        foreach (var c in b.Colliders) c.SeenVersion = c.TransformRef.ChangeVersion;
    }

    /// <summary>Interpolating bodies show the pose between their last two steps until the next step.</summary>
    private void Interpolate()
    {
        float alpha = _world.Time.StepInterpolation;
        foreach (var b in _bodies)
        {
            if (b.Interpolation != BodyInterpolation.Interpolate || b.IsKinematic) continue;
            if (b.StepStartPosition == b.StepEndPosition && b.StepStartRotation == b.StepEndRotation) continue;
            var p = Vector3.Lerp(b.StepStartPosition, b.StepEndPosition, alpha);
            var q = Quaternion.Slerp(b.StepStartRotation, b.StepEndRotation, alpha);
            var t = b.TransformRef;
            t.SetPositionAndRotation(p, q);
            b.WrittenPosition = p;
            b.WrittenRotation = q;
            b.TransformShowsDrawnPose = true;
            b.SeenVersion = t.ChangeVersion;
        }
    }
}
