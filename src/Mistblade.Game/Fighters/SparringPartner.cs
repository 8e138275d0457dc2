// SparringPartner: what makes a training fighter of the dojo fight — it turns towards the nearest living fighter
// within reach and swings at it on a timer once it stands in front, close enough for the blade. It keeps its movement controller running (with
// no movement) so the fighter stays grounded and its attacks' root motion moves it. Nothing else: no walking, no
// dodging, no tactics.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Player;

namespace Mistblade.Game.Fighters;

public sealed class SparringPartner : Component
{
    /// <summary>Seconds between two swings.</summary>
    public float Interval = 3f;

    /// <summary>Seconds before the first swing (stagger partners so they do not swing together).</summary>
    public float FirstSwing = 2f;

    /// <summary>Metres within which a fighter is a target (turned towards).</summary>
    public float Reach = 2.2f;

    /// <summary>Metres (between the two fighters' feet) within which a swing can land; farther targets are only watched.</summary>
    public float SwingReach = 1.3f;

    /// <summary>Half the angle, degrees, in which the target must stand in front before a swing.</summary>
    public float SwingCone = 35f;

    /// <summary>Degrees per second the partner turns towards its target.</summary>
    public float TurnRate = 240f;

    /// <summary>Seconds between two looks around for the nearest target.</summary>
    public float SearchInterval = 0.25f;

    [NotCopied] public Humanoid? Fighter;
    [NotCopied] public Humanoid? Target;

    private ThirdPersonMovementController? _movement;
    private readonly Collider[] _found = new Collider[16];
    private LayerMask _hurtBoxes;
    private float _nextSwing, _nextSearch;

    protected override void OnFirstTick()
    {
        Fighter = GetComponent<Humanoid>();
        _movement = GetComponent<ThirdPersonMovementController>();
        _hurtBoxes = LayerMask.FromNames(World.Layers, HitBox.HurtBoxLayerName);
        _nextSwing = Time.Time + FirstSwing;
    }

    protected override void OnTick()
    {
        _movement?.Move(Vector3.Zero, false, false);
        if (Fighter == null || Fighter.isDead) return;
        if (Time.Time >= _nextSearch)
        {
            _nextSearch = Time.Time + SearchInterval;
            Target = Nearest();
        }
        if (Target == null || Target.isDead) return;

        var toTarget = Target.Transform.Position - Transform.Position;
        toTarget.Y = 0f;
        if (toTarget.LengthSquared() < 1e-6f) return;
        bool attacking = Fighter.m_Animator != null && Fighter.m_Animator.GetCurrentStateInfo(0).IsTag("Attack");
        if (!attacking && (Fighter.m_Animator == null || !Fighter.m_Animator.GetBool("RotationFreeze")))
        {
            var facing = RotationMath.LookRotation(toTarget);
            Transform.Rotation = RotationMath.RotateTowards(Transform.Rotation, facing, TurnRate * Time.DeltaTime);
        }
        if (Time.Time < _nextSwing || attacking || Fighter.Damaged) return;
        if (toTarget.LengthSquared() > SwingReach * SwingReach) return;
        if (RotationMath.Angle(Transform.Forward, toTarget) > SwingCone) return;
        Fighter.Attack();
        _nextSwing = Time.Time + Interval;
    }

    // The nearest living fighter other than this one whose hurt box is within reach.
    private Humanoid? Nearest()
    {
        var centre = Transform.Position + Vector3.UnitY;
        int n = World.Physics.OverlapSphere(centre, Reach, _found, _hurtBoxes);
        Humanoid? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var box = _found[i].GetComponent<HurtBox>();
            var owner = box?.Owner;
            if (owner == null || owner == Fighter || owner.isDead) continue;
            float d = Vector3.DistanceSquared(owner.Transform.Position, Transform.Position);
            if (d >= bestDistance) continue;
            best = owner;
            bestDistance = d;
        }
        Array.Clear(_found, 0, n);
        return best;
    }
}
