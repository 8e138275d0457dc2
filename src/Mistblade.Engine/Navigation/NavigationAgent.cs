// NavigationAgent: a component that plans paths over the navigation mesh of the loaded scenes and steers along
// them. The navigation system steps it once per frame in the Animation phase: it follows moves of its transform
// made by others, advances along its path, turns its desired velocity into a velocity (acceleration-limited) and,
// when asked to, moves and turns its transform. Paths are computed synchronously when a destination is set, so a
// path is never pending. It does not push physics bodies or animate.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Navigation;

/// <summary>
/// Moves a scene object over the navigation mesh. Typical use: set <see cref="Destination"/> each frame and feed
/// <see cref="DesiredVelocity"/> to a movement controller, with <see cref="UpdatePosition"/> on (the agent carries
/// the position) or off (the controller moves the body and the agent follows the transform).
/// </summary>
public sealed class NavigationAgent : Component, ICopyCallback
{
    private const float CornerReach = 0.05f; // metres: a corner this close counts as passed
    private const float BlockedCheckInterval = 0.5f; // seconds between checks that the way to the next corner is clear
    private const float DestinationTolerance = 1e-3f; // metres: a destination moved less than this keeps the path
    private const float ArrivalSlack = 1e-3f; // metres: within the stopping distance plus this the agent has arrived
    private const float SeparationGain = 4f; // per second: metres of overlap to push speed, for agents moved by others

    [Authored] private float _speed = 3.5f;
    [Authored] private float _angularSpeed = 120f;
    [Authored] private float _acceleration = 8f;
    [Authored] private float _stoppingDistance;
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private int _areaMask = NavigationAreas.AllAreas;
    [Authored] private bool _autoBraking = true;
    [Authored] private bool _updatePosition = true;
    [Authored] private bool _updateRotation = true;

    private readonly NavigationPath _path = new();
    private NavigationSystem? _system;
    private NavigationMesh? _mesh;
    private int _poly = -1;
    private Vector3 _position;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _hasDestination;
    private int _cornerIndex;
    private int _writtenVersion = int.MinValue;
    private int _seatTriedVersion = int.MinValue, _seatTriedMeshVersion = int.MinValue;
    private int _meshVersion;
    private float _blockedTimer;

    internal int SystemIndex = -1;
    internal Vector3 Separation;

    // ---- settings ----

    /// <summary>Top speed along the path, metres per second. Negative values are taken as 0.</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value, nameof(Speed)); }

    /// <summary>How fast the agent turns its transform towards its motion, degrees per second (with <see cref="UpdateRotation"/>).</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    /// <summary>Largest change of velocity, metres per second squared; 0 means the velocity follows the desired velocity at once.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, nameof(Acceleration)); }

    /// <summary>The agent stops this far (metres, along the path) before the end of its path. Negative values are taken as 0.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance)); }

    /// <summary>The agent's radius for separation from other agents, metres (the mesh's own clearance comes from its bake).</summary>
    public float Radius { get => _radius; set => _radius = NonNegative(value, nameof(Radius)); }

    /// <summary>The agent's height, metres: agents whose heights do not overlap do not push each other.</summary>
    public float Height { get => _height; set => _height = NonNegative(value, nameof(Height)); }

    /// <summary>The areas the agent walks on, one bit per area (<see cref="NavigationAreas.AllAreas"/> by default).</summary>
    public int AreaMask
    {
        get => _areaMask;
        set
        {
            if (_areaMask == value) return;
            _areaMask = value;
            Unseat(); // the current polygon may be outside the new mask; seat again at the next step
        }
    }

    /// <summary>Slow down so as to come to rest at the stopping distance instead of running past it.</summary>
    public bool AutoBraking { get => _autoBraking; set => _autoBraking = value; }

    /// <summary>When on, the agent moves its transform along its velocity; when off, it only follows the transform.</summary>
    public bool UpdatePosition { get => _updatePosition; set => _updatePosition = value; }

    /// <summary>When on, the agent turns its transform about the vertical towards its motion at <see cref="AngularSpeed"/>.</summary>
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    /// <summary>When set, the desired velocity is zero and the velocity brakes to rest; the path is kept.</summary>
    public bool IsStopped { get; set; }

    // ---- state ----

    /// <summary>The destination last set (the agent's position before any).</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>The agent's position on the mesh (its transform's position when it is off the mesh).</summary>
    public Vector3 NextPosition => _mesh != null ? _position : Transform.Position;

    /// <summary>True while the agent stands on a navigation mesh of a loaded scene.</summary>
    public bool IsOnNavigationMesh => _mesh != null;

    /// <summary>True when the agent has a path (complete or partial); it keeps it after arriving, until reset.</summary>
    public bool HasPath => _mesh != null && _path.Status != NavigationPathStatus.Invalid && _path.CornerCount > 0;

    /// <summary>Always false: paths are computed at once when a destination is set.</summary>
    public bool PathPending => false;

    /// <summary>The status of the current path (<see cref="NavigationPathStatus.Invalid"/> when there is none).</summary>
    public NavigationPathStatus PathStatus => _path.Status;

    /// <summary>The current path (read it, do not keep changing it; <see cref="CalculatePath"/> fills paths of your own).</summary>
    public NavigationPath Path => _path;

    /// <summary>The corner of its path the agent is heading for (the path's end on the last leg), or its position without a path.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.Corners[Math.Min(_cornerIndex, _path.CornerCount - 1)] : NextPosition;

    internal int CornerIndex => Math.Min(_cornerIndex, _path.CornerCount);

    /// <summary>Distance along the path from the agent to the end of its path, metres; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            int i = Math.Min(_cornerIndex, _path.CornerCount - 1);
            return Vector3.Distance(_position, _path.Corners[i]) + _path.RemainingFrom(i);
        }
    }

    /// <summary>
    /// The velocity the agent wants, metres per second: towards the next corner at <see cref="Speed"/> (less when braking
    /// into the stopping distance, and never more than reaches it within the frame); zero when stopped, without a path,
    /// or once the remaining distance is within the stopping distance. With <see cref="UpdatePosition"/> off it also
    /// carries a push away from the agents it overlaps (with it on, the agent parts from them itself).
    /// </summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!HasPath || IsStopped) return Vector3.Zero;
            float remaining = RemainingDistance;
            if (remaining <= _stoppingDistance + ArrivalSlack) return Vector3.Zero;
            var to = SteeringTarget - _position;
            float len = to.Length();
            if (len < 1e-5f) return Vector3.Zero;
            float speed = _speed;
            float left = remaining - _stoppingDistance;
            if (_autoBraking && _acceleration > 0f) speed = MathF.Min(speed, MathF.Sqrt(2f * _acceleration * left));
            // Never more than reaches the stopping point within this frame, so a body moved by it does not overshoot.
            float dt = Time.DeltaTime;
            if (dt > 0f) speed = MathF.Min(speed, left / dt);
            var v = to * (speed / len);
            if (!_updatePosition) v += Separation * SeparationGain;
            return v;
        }
    }

    /// <summary>The agent's current velocity, metres per second. Setting it (for instance to zero) replaces it.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            MathChecks.Finite(value, nameof(Velocity));
            _velocity = value;
        }
    }

    // ---- operations ----

    /// <summary>
    /// Sets the destination and computes the path to it at once. Returns false (status invalid, no path) when the
    /// target is not a finite position, is off every mesh, or the agent is not on a mesh; true for a complete or partial path.
    /// A destination within a millimetre of the current one keeps the current path.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavigationMesh.Finite(target))
        {
            _hasDestination = false;
            _path.Clear();
            return false;
        }
        if (_mesh == null) TrySeat(Transform.Position);
        if (_hasDestination && HasPath && _path.Mesh == _mesh && Vector3.DistanceSquared(target, _destination) < DestinationTolerance * DestinationTolerance)
            return true;
        _destination = target;
        _hasDestination = true;
        return Replan();
    }

    /// <summary>
    /// Computes a path from the agent to <paramref name="target"/> into <paramref name="path"/> without changing the
    /// agent's own path. Returns false (status invalid) when no path can be computed.
    /// </summary>
    public bool CalculatePath(Vector3 target, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_mesh == null) TrySeat(Transform.Position);
        if (_mesh == null)
        {
            path.Clear();
            return false;
        }
        return _mesh.CalculatePath(_poly, _position, target, _areaMask, path) != NavigationPathStatus.Invalid;
    }

    /// <summary>Drops the path and the destination; the agent brakes to rest.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasDestination = false;
        _cornerIndex = 0;
    }

    /// <summary>
    /// Moves the agent and its transform to the mesh point nearest <paramref name="position"/>; its velocity becomes zero
    /// and a destination that was set is planned again from there. False (nothing changes) when the position is not finite
    /// or no mesh is near it.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!NavigationMesh.Finite(position)) return false;
        var system = System;
        var mesh = system.FindNearest(position, SeatReach, SeatHeight, _areaMask, out int poly, out var point);
        if (mesh == null) return false;
        _mesh = mesh;
        _meshVersion = system.MeshVersion;
        _poly = poly;
        _position = point;
        _velocity = Vector3.Zero;
        Transform.Position = point;
        _writtenVersion = Transform.ChangeVersion;
        _path.Clear();
        _cornerIndex = 0;
        if (_hasDestination) Replan();
        return true;
    }

    void ICopyCallback.OnCopiedFrom(Component source, CopyContext context)
    {
        if (source is NavigationAgent a) IsStopped = a.IsStopped;
    }

    // ---- lifecycle ----

    protected internal override void OnActivated()
    {
        _system = NavigationSystem.Of(World);
        _system.Register(this);
        // Re-seat where the transform stands now (it may have been moved while the agent was off).
        Unseat();
        _velocity = Vector3.Zero;
        TrySeat(Transform.Position);
    }

    protected internal override void OnDeactivated()
    {
        _system?.Unregister(this);
        ResetPath();
        Unseat();
        _velocity = Vector3.Zero;
    }

    // ---- stepping ----

    private NavigationSystem System => _system ??= NavigationSystem.Of(World);

    private float SeatReach => MathF.Max(1f, 4f * _radius);
    private float SeatHeight => MathF.Max(1f, _height);

    private void Unseat()
    {
        _mesh = null;
        _poly = -1;
        _seatTriedVersion = int.MinValue;
    }

    private bool TrySeat(Vector3 at)
    {
        var system = System;
        _seatTriedVersion = Transform.ChangeVersion;
        _seatTriedMeshVersion = system.MeshVersion;
        if (!NavigationMesh.Finite(at)) return false;
        var mesh = system.FindNearest(at, SeatReach, SeatHeight, _areaMask, out int poly, out var point);
        if (mesh == null) return false;
        _mesh = mesh;
        _meshVersion = system.MeshVersion;
        _poly = poly;
        _position = point;
        _writtenVersion = Transform.ChangeVersion;
        return true;
    }

    private bool Replan()
    {
        _cornerIndex = 1;
        _blockedTimer = 0f;
        if (_mesh == null)
        {
            _path.Clear();
            return false;
        }
        return _mesh.CalculatePath(_poly, _position, _destination, _areaMask, _path) != NavigationPathStatus.Invalid;
    }

    /// <summary>One frame of the agent: <paramref name="dt"/> seconds of game time; <paramref name="separationShare"/> of the overlap push applied.</summary>
    internal void Step(float dt, float separationShare)
    {
        var system = System;
        var transform = Transform;
        if (_mesh != null && _meshVersion != system.MeshVersion)
        {
            if (system.IsLoaded(_mesh)) _meshVersion = system.MeshVersion;
            else
            {
                Unseat();
                _path.Clear();
            }
        }
        if (_mesh == null)
        {
            _velocity = Vector3.Zero;
            if (transform.ChangeVersion == _seatTriedVersion && system.MeshVersion == _seatTriedMeshVersion) return;
            if (!TrySeat(transform.Position)) return;
            if (_hasDestination) Replan();
        }
        var mesh = _mesh!;

        // Someone else moved the transform (a movement controller, physics, a cutscene): follow it over the surface.
        if (transform.ChangeVersion != _writtenVersion)
        {
            Follow(transform.Position);
            _writtenVersion = transform.ChangeVersion;
        }

        AdvanceCorners(mesh, dt);
        var desired = DesiredVelocity;
        _velocity = _acceleration > 0f ? MathUtil.MoveTowards(_velocity, desired, _acceleration * dt) : desired;

        if (_updatePosition)
        {
            var move = _velocity * dt + Separation * separationShare;
            if (HasPath && _cornerIndex >= _path.CornerCount - 1)
            {
                // Heading for the end: do not run past it.
                float left = Vector3.Distance(_position, _path.End);
                float len = move.Length();
                if (len > left && len > 0f) move *= left / len;
            }
            if (move.X * move.X + move.Z * move.Z > 1e-12f)
            {
                _poly = mesh.MoveAlongSurface(_poly, _position, _position + move, _areaMask, out _position);
                transform.Position = _position;
            }
        }
        if (_updateRotation)
        {
            var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
            if (flat.LengthSquared() > 1e-4f)
                transform.Rotation = RotationMath.RotateTowards(transform.Rotation, RotationMath.LookRotation(flat), _angularSpeed * dt);
        }
        _writtenVersion = transform.ChangeVersion;
    }

    private void Follow(Vector3 target)
    {
        var mesh = _mesh!;
        _poly = mesh.MoveAlongSurface(_poly, _position, target, _areaMask, out var reached);
        float dx = reached.X - target.X, dz = reached.Z - target.Z;
        float off = dx * dx + dz * dz;
        if (off > _radius * _radius + 1e-6f)
        {
            // The surface does not lead there (a teleport, or a push across a gap): take the mesh point nearest the transform if it is nearer.
            int poly = mesh.FindNearest(target, SeatReach, SeatHeight, _areaMask, out var seat, out _);
            if (poly >= 0)
            {
                float sx = seat.X - target.X, sz = seat.Z - target.Z;
                if (sx * sx + sz * sz < off)
                {
                    _poly = poly;
                    reached = seat;
                }
            }
        }
        _position = reached;
    }

    private void AdvanceCorners(NavigationMesh mesh, float dt)
    {
        if (!HasPath) return;
        int last = _path.CornerCount - 1;
        var corners = _path.Corners;
        while (_cornerIndex < last)
        {
            var c = corners[_cornerIndex];
            float dx = c.X - _position.X, dz = c.Z - _position.Z;
            if (dx * dx + dz * dz <= CornerReach * CornerReach) { _cornerIndex++; continue; }
            // Pushed or slid past the corner: when the one after it is in straight reach, head there.
            if (mesh.Raycast(_poly, _position, corners[_cornerIndex + 1], _areaMask, out _, out _)) { _cornerIndex++; continue; }
            break;
        }
        if (_cornerIndex > last) _cornerIndex = last;

        // Now and then make sure the way to the corner ahead is still open; plan again when it is not.
        _blockedTimer += dt;
        if (_blockedTimer >= BlockedCheckInterval && _hasDestination)
        {
            _blockedTimer = 0f;
            if (!mesh.Raycast(_poly, _position, corners[_cornerIndex], _areaMask, out _, out _)) Replan();
        }
    }

    private static float NonNegative(float value, string name)
    {
        MathChecks.Finite(value, name);
        return value < 0f ? 0f : value;
    }
}
