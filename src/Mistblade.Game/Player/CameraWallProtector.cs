// CameraWallProtector: keeps the gameplay camera out of walls. After each frame it probes with a small sphere
// from the pivot back towards the camera and pulls the camera in front of the first static obstacle, then lets it
// glide back out once the way is clear. When geometry lies between the rig root (the followed player) and the
// pivot — a low ceiling above the player, a wall beside a lock-on pivot — the probe starts from the last free
// point on that line instead, so the camera never ends up behind or inside what hides the pivot. Characters and
// trigger volumes never count as obstacles, and thin ones (a trunk, a post) only when the camera would touch them:
// the camera's see-through shows the player past them. It does not turn the camera.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Player;

/// <summary>Pulls the rig's camera towards the pivot when static geometry comes between them.</summary>
public class CameraWallProtector : Component
{
    /// <summary>Colour of the diagnostic ray drawn while an obstacle shortens the distance.</summary>
    public static readonly Vector4 ProtectRayColor = new(1f, 0f, 0f, 1f);

    /// <summary>Smallest probe radius used, metres (a sphere cast needs a positive radius).</summary>
    public const float MinimumProbeRadius = 0.001f;

    private const float ReturnOvershoot = 0.05f;

    // Share of the room around the anchor that a probe squeezed under a low ceiling uses.
    private const float RoomUse = 0.9f;

    /// <summary>Smoothing time, seconds, when the camera moves in.</summary>
    public float clipMoveTime = 0.05f;

    /// <summary>Smoothing time, seconds, when the camera moves back out.</summary>
    public float returnTime = 0.4f;

    /// <summary>Radius of the probe sphere, metres: the room kept between the camera and an obstacle.</summary>
    public float sphereCastRadius = 0.1f;

    /// <summary>The camera comes no nearer to the pivot than this, metres, unless an obstacle is nearer still.</summary>
    public float closestDistance = 0.5f;

    /// <summary>Layers whose colliders never pull the camera in (foliage, low props, pick-ups).</summary>
    public LayerMask DontClipLayers = LayerMask.Nothing;

    /// <summary>
    /// Degrees the camera tilts down when pulled all the way in to the pivot, so the player below it stays in the
    /// picture (easing in as the distance shrinks); 0 keeps the camera's own rotation.
    /// </summary>
    public float PullInPitch;

    /// <summary>
    /// Metres: a static collider at most this wide in both level directions and at least twice as tall as wide (a tree
    /// trunk, a post, a tower's leg) is thin. A thin obstacle does not pull the camera in unless the camera, where it
    /// would stand, touches it: the camera sees past it, and the camera's see-through keeps the player in view behind
    /// it. 0: every obstacle pulls the camera in.
    /// </summary>
    public float ThinObstacleWidth;

    /// <summary>True while an obstacle shortens the distance (or moves the probe's start off the pivot).</summary>
    public bool protecting { get; private set; }

    /// <summary>The first camera below the rig root.</summary>
    [NotCopied] public Transform? m_Cam;

    /// <summary>The camera's parent, the pivot.</summary>
    [NotCopied] public Transform? m_Pivot;

    /// <summary>The camera's distance from the pivot at start, metres: the distance it returns to.</summary>
    [NotCopied] public float m_OriginalDist;

    /// <summary>The current distance behind the pivot (or behind the free point in front of it), metres.</summary>
    [NotCopied] public float m_CurrentDist;

    /// <summary>State of the distance smoothing, metres per second.</summary>
    [NotCopied] public float m_MoveVelocity;

    /// <summary>The last probe: where it started and its direction (towards the camera).</summary>
    [NotCopied] public (Vector3 Origin, Vector3 Direction) m_Ray;

    /// <summary>Hits of the last probe, nearest first.</summary>
    [NotCopied] public List<RaycastHit> m_Hits = new(32);

    /// <summary>Orders hits by distance, nearest first.</summary>
    [NotCopied] public IComparer<RaycastHit>? m_RayHitComparer;

    /// <summary>Metres from the rig root towards the pivot that are free of obstacles (smoothed on the way out).</summary>
    [NotCopied] public float m_FreePivotLength = float.PositiveInfinity;

    private float _freePivotVelocity;
    private float _level, _levelVelocity;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _pitched;
    private readonly List<Collider> _overlaps = new(16);
    private bool _ready;

    protected override void OnFirstTick() => TakeCamera();

    protected override void OnLateTick() => Protect(Time.DeltaTime);

    // Switched off (bow mode, focus shots), the camera gets its own rotation back.
    protected override void OnDeactivated()
    {
        if (_pitched && m_Cam.Alive()) m_Cam!.LocalRotation = _restRotation;
        _pitched = false;
    }

    /// <summary>Takes the camera and pivot and the starting distance (first tick; again if the rig was rebuilt).</summary>
    public void TakeCamera()
    {
        m_Cam = GetComponentInChildren<Camera>()?.Transform;
        m_Pivot = m_Cam?.Parent;
        m_OriginalDist = m_CurrentDist = m_Cam?.LocalPosition.Length() ?? 0f;
        _restRotation = m_Cam?.LocalRotation ?? Quaternion.Identity;
        m_RayHitComparer ??= new RayHitComparer();
        _ready = m_Cam != null && m_Pivot != null;
        if (!_ready) Log.WarningOnce($"wall-protector-{Name}", $"CameraWallProtector on '{Name}' has no camera with a parent below it.");
    }

    /// <summary>Whether a collider can pull the camera in: solid static geometry outside <see cref="DontClipLayers"/>.</summary>
    public bool IsObstacle(Collider collider) =>
        !collider.IsTrigger && collider.AttachedBody == null && !DontClipLayers.Contains(collider.Layer);

    /// <summary>Whether a collider is thin (see <see cref="ThinObstacleWidth"/>): pole-like, narrow in both level directions.</summary>
    public bool IsThin(Collider collider)
    {
        if (!(ThinObstacleWidth > 0f)) return false;
        var size = collider.Bounds.Size;
        float wide = MathF.Max(size.X, size.Z);
        return wide <= ThinObstacleWidth && size.Y >= 2f * wide;
    }

    // An obstacle that stops the camera (or the probe from the root to the pivot) coming to `at`: any obstacle but a
    // thin one that `at` keeps clear of.
    private bool Stops(Collider collider, Vector3 at, float r)
    {
        if (!IsObstacle(collider)) return false;
        if (!IsThin(collider)) return true;
        return Vector3.DistanceSquared(collider.ClosestPoint(at), at) < r * r * 2.25f;
    }

    /// <summary>One protection step over <paramref name="deltaTime"/> seconds.</summary>
    public void Protect(float deltaTime)
    {
        if (!_ready || !m_Cam.Alive() || !m_Pivot.Alive()) return;
        var physics = World.Physics;
        float r = MathF.Max(sphereCastRadius, MinimumProbeRadius);
        var forward = m_Pivot!.Forward;
        var anchor = FreePivotPoint(physics, r, deltaTime, out bool anchorMoved, out bool blocked);
        // Behind the pivot is where the camera goes. From a pivot pulled in under a roof, a view tilted down would
        // take it straight up into the roof: while the line to the pivot is cut it goes back level instead, sliding
        // out under the roof, and rises again smoothly once the line is clear.
        if (blocked) { _level = 1f; _levelVelocity = 0f; }
        else _level = _level < 1e-3f ? 0f : MathUtil.SmoothDamp(_level, 0f, ref _levelVelocity, returnTime, deltaTime);
        var back = -forward;
        if (_level > 0f && back.Y > 0f)
        {
            var flatter = new Vector3(back.X, back.Y * (1f - _level), back.Z);
            if (flatter.LengthSquared() > 1e-6f) back = Vector3.Normalize(flatter);
        }
        anchorMoved |= _level > 0f;

        // The probe starts a radius in front of the anchor and runs back past the camera's full distance.
        float target = m_OriginalDist;
        m_Ray = (anchor - back * r, back);
        var fullDistance = anchor + back * m_OriginalDist;
        float startDepth = -r, margin = 0f;
        int count;
        if (!OverlapsObstacle(physics, m_Ray.Origin, r, fullDistance))
        {
            count = physics.SphereCastAll(m_Ray.Origin, r, m_Ray.Direction, m_Hits, m_OriginalDist + r);
        }
        else if (Room(physics, anchor, r, fullDistance) is var room && room > MinimumProbeRadius * 2f)
        {
            // Something is nearer the anchor than a probe radius (a crawl tunnel's roof over a crouching player): a
            // probe as big as the room there, from the anchor itself, still keeps the camera off every surface.
            float small = room * RoomUse;
            m_Ray = (anchor, back);
            startDepth = 0f;
            count = physics.SphereCastAll(anchor, small, m_Ray.Direction, m_Hits, m_OriginalDist + small);
        }
        else
        {
            // The anchor touches something: a sweep would not see it, so a plain ray from further in front finds
            // its surface, and the camera keeps a probe radius in front of it.
            m_Ray.Origin -= back * r;
            startDepth = -2f * r;
            margin = r;
            count = physics.RaycastAll(m_Ray.Origin, m_Ray.Direction, m_Hits, m_OriginalDist + 3f * r);
        }
        if (count > 1) SortHits();

        bool found = false;
        for (int i = 0; i < m_Hits.Count; i++)
        {
            var hit = m_Hits[i];
            if (!Stops(hit.Collider, fullDistance, r)) continue;
            // The camera goes where the probe's centre stopped (a sweep keeps a radius of room to the surface),
            // and never behind the hit point itself.
            float centreDepth = startDepth + hit.Distance - margin;
            float pointDepth = Vector3.Dot(hit.Point - anchor, back) - margin;
            target = MathF.Min(centreDepth, pointDepth);
            found = true;
            var debug = DebugDraw.Of(World);
            if (debug.GameEnabled) debug.Line(m_Ray.Origin, hit.Point, ProtectRayColor);
            break;
        }
        protecting = found || anchorMoved;

        float smoothTime = target < m_CurrentDist ? clipMoveTime : returnTime;
        m_CurrentDist = MathUtil.SmoothDamp(m_CurrentDist, target, ref m_MoveVelocity, smoothTime, deltaTime);
        float nearest = closestDistance;
        if (found && m_CurrentDist > target)
        {
            // The smoothing would leave the camera behind the obstacle for a few frames (or for good, while the
            // obstacle keeps coming nearer); the camera is kept in front of it.
            m_CurrentDist = target;
            m_MoveVelocity = 0f;
        }
        if (found) nearest = MathF.Min(closestDistance, MathF.Max(target, 0f));
        m_CurrentDist = Math.Clamp(m_CurrentDist, nearest, MathF.Max(m_OriginalDist, nearest));

        if (anchorMoved) m_Cam!.Position = anchor + back * m_CurrentDist;
        else m_Cam!.LocalPosition = new Vector3(0f, 0f, -m_CurrentDist);

        if (PullInPitch != 0f && m_OriginalDist > 1e-4f)
        {
            float closeness = 1f - MathUtil.Clamp01(m_CurrentDist / m_OriginalDist);
            m_Cam.LocalRotation = _restRotation * EulerAngles.ToQuaternion(PullInPitch * closeness * closeness, 0f, 0f);
            _pitched = true;
        }
    }

    // The free point on the line from the rig root (where the player is, so free space) to the pivot: the pivot
    // itself when nothing is in between, else where a probe sphere moving from the root to the pivot stops. It
    // drops in at once and goes back out over returnTime.
    private Vector3 FreePivotPoint(PhysicsWorld physics, float r, float deltaTime, out bool moved, out bool blocked)
    {
        var root = Transform.Position;
        var pivot = m_Pivot!.Position;
        var line = pivot - root;
        float length = line.Length();
        moved = false;
        blocked = false;
        if (length < 1e-4f)
        {
            m_FreePivotLength = float.PositiveInfinity;
            return pivot;
        }
        var dir = line / length;
        float free = length;
        if (OverlapsObstacle(physics, root, r, pivot))
        {
            physics.RaycastAll(root, dir, m_Hits, length + r);
            for (int i = 0; i < m_Hits.Count; i++)
                if (Stops(m_Hits[i].Collider, pivot, r)) { free = MathF.Max(0f, m_Hits[i].Distance - r); break; }
        }
        else
        {
            physics.SphereCastAll(root, r, dir, m_Hits, length);
            for (int i = 0; i < m_Hits.Count; i++)
                if (Stops(m_Hits[i].Collider, pivot, r)) { free = m_Hits[i].Distance; break; }
        }
        m_Hits.Clear();
        blocked = free < length;

        if (free < m_FreePivotLength || !float.IsFinite(m_FreePivotLength))
        {
            m_FreePivotLength = free;
            _freePivotVelocity = 0f;
        }
        else
        {
            // Aim a little past a clear line's end, so the glide out reaches the pivot instead of creeping up to it.
            float goal = free >= length ? length + ReturnOvershoot : free;
            m_FreePivotLength = MathUtil.SmoothDamp(m_FreePivotLength, goal, ref _freePivotVelocity, returnTime, deltaTime);
        }
        if (m_FreePivotLength >= length - 1e-4f)
        {
            m_FreePivotLength = float.PositiveInfinity;
            return pivot;
        }
        moved = true;
        return root + dir * m_FreePivotLength;
    }

    // Nearest first. An insertion sort over the few hits: List.Sort with a comparer makes a delegate every call.
    private void SortHits()
    {
        var comparer = m_RayHitComparer ??= new RayHitComparer();
        for (int i = 1; i < m_Hits.Count; i++)
        {
            var hit = m_Hits[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(m_Hits[j], hit) > 0)
            {
                m_Hits[j + 1] = m_Hits[j];
                j--;
            }
            m_Hits[j + 1] = hit;
        }
    }

    // Distance from a point to the nearest obstacle within twice the probe radius (0 inside one); thin ones that
    // leave `goal` clear do not count.
    private float Room(PhysicsWorld physics, Vector3 point, float r, Vector3 goal)
    {
        physics.OverlapSphere(point, 2f * r, _overlaps);
        float room = 2f * r;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            if (!Stops(_overlaps[i], goal, r)) continue;
            room = MathF.Min(room, Vector3.Distance(point, _overlaps[i].ClosestPoint(point)));
        }
        _overlaps.Clear();
        return room;
    }

    private bool OverlapsObstacle(PhysicsWorld physics, Vector3 centre, float r, Vector3 goal)
    {
        physics.OverlapSphere(centre, r, _overlaps);
        bool any = false;
        for (int i = 0; i < _overlaps.Count && !any; i++) any = Stops(_overlaps[i], goal, r);
        _overlaps.Clear();
        return any;
    }

    /// <summary>Orders ray hits by distance, nearest first.</summary>
    public sealed class RayHitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
