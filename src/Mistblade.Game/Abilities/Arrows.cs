// Arrows: the projectile component of the player's arrows and of the weapons soldiers throw. A projectile flies as a
// physics body facing along its velocity; each physics step and after each frame it tests a small box near its tip
// for fighters on its mask and hurts every one it touches but its owner (bosses a fixed 10, anyone else its
// DamageValue with a hit text), each such hit starting the brief global slow motion. A hit does not stop it: one
// that stays inside a living fighter hits again whenever he accepts a new hit. Striking scenery (a collider that is
// not a trigger and not a fighter) closes the test and sticks it where it struck for 5 seconds; unspent, it goes
// after 15.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Abilities;

public class Arrows : Component, ICollisionListener
{
    /// <summary>Whether the hit box is tested.</summary>
    public enum ColliderState
    {
        /// <summary>Not tested: the projectile has struck scenery.</summary>
        Closed = 0,
        /// <summary>Tested, touching no fighter.</summary>
        Open = 1,
        /// <summary>Touched a fighter; testing goes on.</summary>
        Colliding = 2,
    }

    /// <summary>Damage and recovery time of a hit on a boss.</summary>
    public const float BossDamage = 10f, RecoverTime = 0.2f;

    /// <summary>Seconds an unspent projectile lives, and seconds it stays once stuck in scenery.</summary>
    public const float Lifetime = 15f, StuckLifetime = 5f;

    /// <summary>Damage dealt to an ordinary fighter (one hit kills by default).</summary>
    public float DamageValue = 100000000f;

    /// <summary>Centre of the hit box in the projectile's own axes (x right, y up, z forward).</summary>
    public Vector3 BoxPosition;

    /// <summary>Half extents of the hit box.</summary>
    public Vector3 boxSize = new(0.05f, 0.05f, 0.05f);

    /// <summary>Layers the hit box tests.</summary>
    public LayerMask mask = LayerMask.Nothing;

    /// <summary>Whether the hit box is tested (Open after activation).</summary>
    [NotCopied] public ColliderState _state = ColliderState.Open;

    /// <summary>The projectile belongs to the player (its owner is then the player).</summary>
    public bool isPlayer;

    /// <summary>The owner, never hurt by its own projectile.</summary>
    public Humanoid? player;

    /// <summary>The hit box's current world centre and orientation.</summary>
    [NotCopied] public Vector3 position;

    [NotCopied] public Quaternion rotation = Quaternion.Identity;

    /// <summary>Hit texts; one is picked at random for each damaging hit on an ordinary fighter.</summary>
    public List<string> comments = new();

    /// <summary>The projectile's own physics body (taken on activation).</summary>
    [NotCopied] public PhysicsBody? rb;

    /// <summary>The slow-motion manager (taken on activation).</summary>
    [NotCopied] public SlowMotionManager? slowMotion;

    /// <summary>Raised after each damaging hit, with the fighter struck and the hit point (presentation: an arrow left in a body).</summary>
    public event Action<Arrows, Humanoid, Vector3>? FighterHit;

    private readonly List<Collider> _found = new();

    protected override void OnActivated()
    {
        rb = GetComponent<PhysicsBody>();
        slowMotion = SlowMotionManager.Instance;
        ComputeBox();
        _state = ColliderState.Open;
        if (isPlayer) player = GameManager.Instance?.Player?.GetComponent<Humanoid>();
        Destroy(SceneObject, Lifetime);
    }

    protected override void OnPhysicsStep() => HitTest();

    protected override void OnLateTick() => HitTest();

    /// <summary>Tests the hit box again (content, animation events).</summary>
    public void startCheckingCollision() => _state = ColliderState.Open;

    /// <summary>Stops testing the hit box (content, animation events).</summary>
    public void stopCheckingCollision() => _state = ColliderState.Closed;

    /// <summary>One hit test: face the flight, then hurt every fighter in the box but the owner.</summary>
    public void HitTest()
    {
        if (_state == ColliderState.Closed) return;
        if (rb.Alive())
        {
            var v = rb!.Velocity;
            if (v.LengthSquared() > 1e-6f) Transform.LookAt(Transform.Position + v, Vector3.UnitY);
        }
        if (!player.Alive()) return;

        ComputeBox();
        _found.Clear();
        World.Physics.OverlapBox(position, boxSize, rotation, _found, mask);
        if (_found.Count == 0)
        {
            _state = ColliderState.Open;
            return;
        }
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            if (!c.Alive()) continue;
            var fighter = c.GetComponent<Humanoid>();
            if (fighter == null || fighter == player) continue;
            _state = ColliderState.Colliding;
            var hitPoint = c.ClosestPoint(Transform.Position);
            bool damaging = !fighter.isDead;
            if (damaging)
            {
                var own = fighter.GetComponent<AnimationController>();
                if (fighter.IsBoss) fighter.Damage(BossDamage, RecoverTime, own, hitPoint, null, false);
                else fighter.Damage(DamageValue, RecoverTime, own, hitPoint, PickComment(), false);
                (slowMotion.Alive() ? slowMotion : SlowMotionManager.Instance)?.DoSlowmotion();
            }
            Log.Info("Hit" + Transform.Root.SceneObject.Name);
            if (!damaging) continue;
            FighterHit?.Invoke(this, fighter, hitPoint);
            if (_state == ColliderState.Closed) return; // a hit listener has put the projectile away
        }
    }

    /// <summary>Sticks where it struck scenery (not a trigger, not a fighter) and goes 5 seconds later.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (other.IsTrigger || other.CompareTag("Enemy") || other.CompareTag("Player")) return;
        if (rb.Alive() && rb!.IsKinematic) return; // already stuck
        _state = ColliderState.Closed;
        if (rb.Alive()) rb!.IsKinematic = true;
        Destroy(SceneObject, StuckLifetime);
    }

    // Centre: the position + forward × z + up × y + right × x of BoxPosition; the projectile's own orientation.
    private void ComputeBox()
    {
        var t = Transform;
        rotation = t.Rotation;
        position = t.Position + t.Forward * BoxPosition.Z + t.Up * BoxPosition.Y + t.Right * BoxPosition.X;
    }

    private string? PickComment() => comments.Count == 0 ? null : comments[World.Random.Range(0, comments.Count)];
}
