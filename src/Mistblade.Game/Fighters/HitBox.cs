// HitBox: a weapon's hit volume — an oriented box (or a sphere) in the weapon's frame. Closed most of the time;
// the Attack state hook opens it during an attack's hit window. While open it looks, each physics step and after
// each frame, for colliders on the "HurtBox" layer and hands a hit to every hurt box found except its owner's.
// Hits are found by overlap queries, not by physics contacts; the victim's recovery window stops repeats, and
// computer fighters' blades pass through one another. A blade
// moves far between two looks in a fast cut (the more so the lower the frame rate), so each look also covers the
// way the box came since the last one, along the arc it swings round its owner: a cut lands the same at any
// frame rate.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Fighters;

/// <summary>Kinds of hit box (no behaviour depends on it).</summary>
public enum HitBoxTypes
{
    RightHandWeapon = 0,
}

public sealed class HitBox : Component
{
    /// <summary>State of a hit box.</summary>
    public enum ColliderState
    {
        Closed = 0,
        Open = 1,
        Colliding = 2,
    }

    /// <summary>Name of the physics layer that hurt boxes are on.</summary>
    public const string HurtBoxLayerName = "HurtBox";

    /// <summary>Health taken from the victim by one hit.</summary>
    public float Damage = 10f;

    public HitBoxTypes HitBoxType = HitBoxTypes.RightHandWeapon;

    /// <summary>Offset of the box centre along the object's own right (x), up (y) and forward (z) axes, metres.</summary>
    public Vector3 BoxPosition;

    /// <summary>Extra rotation of the box (Euler degrees) applied after the object's rotation.</summary>
    public Vector3 BoxRotation;

    /// <summary>Half extents of the box, metres.</summary>
    public Vector3 BoxSize;

    /// <summary>Layers searched; set-up replaces it with the single layer "HurtBox".</summary>
    public LayerMask mask = LayerMask.Everything;

    /// <summary>Test a sphere of <see cref="Sphereradius"/> around the object itself instead of the box.</summary>
    public bool useSphere;

    public float Sphereradius = 0.5f;

    /// <summary>Diagnostic drawing colours per state.</summary>
    public Vector4 inactiveColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Vector4 collisionOpenColor = new(1f, 1f, 0f, 1f);
    public Vector4 collidingColor = new(1f, 0f, 0f, 1f);

    [Authored] private ColliderState _state = ColliderState.Closed;

    /// <summary>Smallest half extent or radius a test uses: a zero-sized box still finds what touches its centre.</summary>
    internal const float MinimumExtent = 1e-4f;

    private readonly List<Collider> _found = new(8);

    /// <summary>Metres between two boxes tested along the way the box came since the last look.</summary>
    public const float SweepSpacing = 0.08f;

    /// <summary>Most boxes one look tests.</summary>
    public const int MaxSweepSteps = 12;

    // The box of the last look while open (the sweep starts there), relative to the owner's chest.
    private bool _hasLast;
    private Vector3 _lastFromPivot;
    private Quaternion _lastRotation;

    /// <summary>World centre of the box (recomputed before each test).</summary>
    public Vector3 position;

    /// <summary>World rotation of the box.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Half extents used by the test.</summary>
    public Vector3 size;

    /// <summary>The first hurt box of the same character; never hit by this box.</summary>
    public HurtBox? OwnHurtBox;

    /// <summary>The weapon trail, shown only while the box is open.</summary>
    public WeaponTrail? trail;

    /// <summary>Current state.</summary>
    public ColliderState State => _state;

    protected override void OnFirstTick() => Initialized();

    protected override void OnPhysicsStep() => HitBoxUpdate();

    protected override void OnLateTick()
    {
        HitBoxUpdate();
        DrawDiagnostics();
    }

    /// <summary>Set-up: box geometry, own hurt box, trail (hidden), mask = "HurtBox".</summary>
    public void Initialized()
    {
        TrackHitBox();
        OwnHurtBox = Transform.Root.SceneObject.GetComponentInChildren<HurtBox>();
        trail = GetComponentInChildren<WeaponTrail>();
        if (trail == null && Transform.ChildCount > 0) trail = Transform.GetChild(0).SceneObject.GetComponent<WeaponTrail>();
        if (trail != null) trail.SceneObject.SetActive(false);
        int layer = World.Layers.NameToLayer(HurtBoxLayerName);
        if (layer < 0) Log.Error($"HitBox on '{Name}': the world has no \"{HurtBoxLayerName}\" layer; it hits nothing.");
        mask = layer < 0 ? LayerMask.Nothing : LayerMask.Of(layer);
    }

    /// <summary>
    /// One look while open: every foreign hurt box found gets a hit, in the box where it is now and in the boxes along
    /// the way it came since the last look (a sphere is tested where it is).
    /// </summary>
    public void HitBoxUpdate()
    {
        if (_state == ColliderState.Closed) return;
        TrackHitBox();
        var attacker = Attacker();
        bool hit = false;
        if (useSphere)
        {
            hit = Test(World.Physics.OverlapSphere(Transform.Position, MathF.Max(Sphereradius, MinimumExtent), _found, mask), attacker);
        }
        else
        {
            var pivot = Pivot(attacker);
            var fromPivot = position - pivot;
            int steps = 1;
            if (_hasLast)
            {
                float travel = Vector3.Distance(_lastFromPivot, fromPivot);
                steps = Math.Clamp((int)MathF.Ceiling(travel / SweepSpacing), 1, MaxSweepSteps);
            }
            var extents = Vector3.Max(size, new Vector3(MinimumExtent));
            for (int k = steps - 1; k >= 0 && !hit; k--)
            {
                // k = 0 is where the box is now; the others lie back along the arc round the owner's chest.
                float t = 1f - k / (float)steps;
                var at = k == 0 ? position : pivot + ArcLerp(_lastFromPivot, fromPivot, t);
                var turn = k == 0 ? rotation : Quaternion.Slerp(_lastRotation, rotation, t);
                hit = Test(World.Physics.OverlapBox(at, extents, turn, _found, mask), attacker);
            }
            _hasLast = true;
            _lastFromPivot = fromPivot;
            _lastRotation = rotation;
        }
        if (!hit) _state = ColliderState.Open;
    }

    // Hands a hit to every foreign hurt box among the `count` colliders found; true when there was one.
    private bool Test(int count, Humanoid? attacker)
    {
        if (count == 0) return false;
        var enemyAnimator = attacker != null ? attacker.m_Animator : null;
        float recoverTime = attacker != null ? attacker.EnemyDamageRecoverTime : 0f;
        var origin = Transform.Position;
        bool hit = false;
        for (int i = 0; i < count; i++)
        {
            var collider = _found[i];
            if (!collider.Alive()) continue;
            var hurtBox = collider.SceneObject.GetComponentInChildren<HurtBox>();
            // Any hurt box of the attacker itself is skipped, not only the first: a weapon crossing its owner's
            // head must not hurt the owner.
            if (hurtBox == null || ReferenceEquals(hurtBox, OwnHurtBox)) continue;
            var victim = OwnerOf(hurtBox);
            if (attacker != null && ReferenceEquals(victim, attacker)) continue;
            // Computer fighters do not cut each other: a soldier struck by the comrade beside him would turn on him
            // (a hit steers a soldier to whoever struck), and a crowd round the player would break up.
            if (attacker is AI.AI && victim is AI.AI) continue;
            _state = ColliderState.Colliding;
            hit = true;
            hurtBox.HurtBoxReaction(Damage, recoverTime, enemyAnimator, collider.ClosestPoint(origin));
        }
        _found.Clear();
        return hit;
    }

    /// <summary>Height above its owner's feet round which a blade swings, metres.</summary>
    public const float SwingPivotHeight = 1.3f;

    // The point a blade swings round: the owner's chest (the weapon's own root when it has no owner).
    private Vector3 Pivot(Humanoid? attacker)
    {
        var root = attacker != null ? attacker.Transform : Transform.Root;
        return root.Position + root.Up * SwingPivotHeight;
    }

    // Between two offsets from the pivot along the arc: the direction turns, the length changes evenly.
    private static Vector3 ArcLerp(Vector3 from, Vector3 to, float t)
    {
        float a = from.Length(), b = to.Length();
        if (a < 1e-5f || b < 1e-5f) return Vector3.Lerp(from, to, t);
        var da = from / a;
        var db = to / b;
        float cos = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(cos);
        Vector3 dir;
        if (angle < 1e-3f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else if (MathF.PI - angle < 1e-3f) return Vector3.Lerp(from, to, t); // straight through the pivot: no arc to follow
        else dir = (MathF.Sin((1f - t) * angle) * da + MathF.Sin(t * angle) * db) / MathF.Sin(angle);
        return dir * MathUtil.Lerp(a, b, t);
    }

    private static Humanoid? OwnerOf(HurtBox hurtBox) => hurtBox.Owner.Alive() ? hurtBox.Owner : hurtBox.GetComponentInParent<Humanoid>();

    /// <summary>The fighter this weapon belongs to: the owner of its own hurt box, else the first Humanoid above it.</summary>
    private Humanoid? Attacker()
    {
        var owner = OwnHurtBox.Alive() ? OwnHurtBox!.Owner : null;
        return owner.Alive() ? owner : GetComponentInParent<Humanoid>();
    }

    /// <summary>Diagnostic drawing of the volume, coloured by state (when game diagnostics are on).</summary>
    public void DrawDiagnostics()
    {
        var draw = DebugDraw.Of(World);
        if (!draw.GameEnabled) return;
        var color = _state switch
        {
            ColliderState.Open => collisionOpenColor,
            ColliderState.Colliding => collidingColor,
            _ => inactiveColor,
        };
        if (useSphere) draw.Sphere(Transform.Position, Sphereradius, color);
        else draw.Box(position, size, rotation, color);
    }

    /// <summary>Opens the box (and shows the trail); the first look tests only where the box is.</summary>
    public void startCheckingCollision()
    {
        if (_state == ColliderState.Closed) _hasLast = false;
        _state = ColliderState.Open;
        if (trail.Alive()) trail!.SceneObject.SetActive(true);
    }

    /// <summary>Closes the box (and hides the trail).</summary>
    public void stopCheckingCollision()
    {
        _state = ColliderState.Closed;
        _hasLast = false;
        if (trail.Alive()) trail!.SceneObject.SetActive(false);
    }

    /// <summary>Recomputes <see cref="position"/>, <see cref="rotation"/> and <see cref="size"/> from the object's pose.</summary>
    public void TrackHitBox()
    {
        var t = Transform;
        var p = t.Position;
        position = p + t.Forward * BoxPosition.Z + t.Up * BoxPosition.Y + t.Right * BoxPosition.X;
        rotation = t.Rotation * EulerAngles.ToQuaternion(BoxRotation);
        size = BoxSize;
    }

    /// <summary>Makes this the current hit box of the first Humanoid under the root of its hierarchy (weapon switch).</summary>
    public void AssaignHitBox()
    {
        var owner = Transform.Root.SceneObject.GetComponentInChildren<Humanoid>();
        if (owner != null) owner.CurrentHitBox = this;
    }
}
