// ThirdPersonMovementController: moves a root-motion humanoid carried by a physics body with a capsule. Each Move
// pass it finds the ground (a ray down) and glues the feet to it (front and rear probes plus a vertical position
// lock), turns the character towards the requested direction, starts jumps, air dashes and battle dashes, adds
// extra gravity in the air, halves the capsule for crouching (kept halved under a low ceiling), writes the
// locomotion parameters of the animation controller and turns the animation's root motion into body velocity.
// It does not read input: the player's input component and the computer fighters call Move.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Player;

/// <summary>
/// The locomotion of the player and of every computer fighter. Modes are independent flags set from outside:
/// battle (dash instead of jump, no airborne handling), archer (no turning, layer 2 on, crosshair shown), swimming
/// (<see cref="Fly"/>) and climbing (<see cref="Climbing"/>).
/// </summary>
public class ThirdPersonMovementController : Component
{
    /// <summary>Turn rate in degrees per second at full forward speed (archer mode sets it: 0 in archer mode, else 500).</summary>
    public float m_MovingTurnSpeed = 360f;

    /// <summary>Turn rate in degrees per second standing still (set with <see cref="m_MovingTurnSpeed"/>).</summary>
    public float m_StationaryTurnSpeed = 180f;

    /// <summary>Vertical velocity a jump gives, m/s.</summary>
    public float m_JumpPower = 12f;

    /// <summary>Multiple of the world's gravity felt while airborne, 1..4 (values outside are clamped).</summary>
    public float m_GravityMultiplier = 2f;

    /// <summary>Phase offset (fraction of a cycle) used to pick the leading leg.</summary>
    public float m_RunCycleLegOffset = 0.2f;

    /// <summary>Scale of the root-motion displacement.</summary>
    public float m_MoveSpeedMultiplier = 1f;

    /// <summary>Animation speed while grounded when <see cref="UseAnimatorSpeed"/> is set.</summary>
    public float m_AnimSpeedMultiplier = 1f;

    /// <summary>Metres: length term of the ground ray and height of the probe origins (changed by jumps and falls).</summary>
    public float m_GroundCheckDistance = 0.1f;

    /// <summary>Metres added to <see cref="m_GroundCheckDistance"/> as the probe length (changed by jumps and falls).</summary>
    public float m_GroundCheckDistanceOffset = 0.1f;

    /// <summary>Metres between the body and each probe when standing still.</summary>
    public float MinDistance = 0.2f;

    /// <summary>Metres between the body and each probe at full forward speed.</summary>
    public float MaxDistance = 0.5f;

    /// <summary>Layers that count as ground for every downward ray.</summary>
    public LayerMask GroundMask = LayerMask.Everything;

    /// <summary>Layers that count as ceiling for the crouch headroom test.</summary>
    public LayerMask CrouchMask = LayerMask.Everything;

    /// <summary>Battle mode; read and written through <see cref="BattleMode"/>.</summary>
    [NotCopied] public bool battleMode;

    /// <summary>Archer mode; read and written through <see cref="ArcherMode"/>.</summary>
    [NotCopied] public bool archerMode;

    [NotCopied] public PhysicsBody? m_Rigidbody;
    [NotCopied] public AnimationController? m_Animator;

    /// <summary>Whether the ground ray found ground in the last pass (a cutscene hand-over may set it).</summary>
    [NotCopied] public bool m_IsGrounded;

    /// <summary>True while the probes find ground (always with a navigation agent).</summary>
    [NotCopied] public bool Stick;

    [NotCopied] public float m_OrigGroundCheckDistance;

    /// <summary>The half used by the crouch geometry.</summary>
    public const float k_Half = 0.5f;

    /// <summary>Radians between the facing and the requested direction, from the last pass.</summary>
    [NotCopied] public float m_TurnAmount;

    /// <summary>Forward part of the requested direction in the character's frame, from the last pass.</summary>
    [NotCopied] public float m_ForwardAmount;

    /// <summary>Normal of the ground under the character; up while airborne; zero before the first ground check.</summary>
    [NotCopied] public Vector3 m_GroundNormal;

    [NotCopied] public float m_CapsuleHeight;
    [NotCopied] public float m_CapsuleHeightWater;
    [NotCopied] public Vector3 m_CapsuleCenter;
    [NotCopied] public Vector3 m_CapsuleCenterWater;

    /// <summary>The character's main capsule (the one on this object when none is given).</summary>
    public CapsuleCollider? m_Capsule;

    /// <summary>Optional second capsule whose height and centre the main one takes while swimming or climbing.</summary>
    public CapsuleCollider? m_WaterCollider;

    /// <summary>The capsule is halved.</summary>
    [NotCopied] public bool m_Crouching;

    /// <summary>One air dash is available (a jump sets it; landing and the dash clear it).</summary>
    [NotCopied] public bool CanAirDash;

    /// <summary>Apply <see cref="m_AnimSpeedMultiplier"/> while grounded.</summary>
    public bool UseAnimatorSpeed;

    /// <summary>Upward velocity change of an air dash, m/s.</summary>
    public float UpForce = 5f;

    /// <summary>Forward velocity change of an air dash, m/s.</summary>
    public float ForwardForce = 18f;

    [NotCopied] public Transform? m_Transform;

    /// <summary>Swimming; through <see cref="Fly"/>.</summary>
    [NotCopied] public bool fly;

    /// <summary>Climbing; through <see cref="Climbing"/>.</summary>
    [NotCopied] public bool climbing;

    /// <summary>Ground point found by the front probe (the body position when it found none).</summary>
    [NotCopied] public Vector3 ForwardPosition;

    /// <summary>Ground point found by the rear probe (the body position when it found none).</summary>
    [NotCopied] public Vector3 BackwardPositon;

    /// <summary>The first foot-grounding IK on this object or below it, if any.</summary>
    [NotCopied] public FootGrounding? m_Grounder;

    [NotCopied] public float m_OrigGroundCheckDistanceOffset;

    /// <summary>The jump request of the current pass.</summary>
    [NotCopied] public bool m_jump;

    /// <summary>Rate (per second) of the ground-stick height correction; 0 until the character has first been airborne.</summary>
    [NotCopied] public float StickSpeed;

    /// <summary>The value <see cref="StickSpeed"/> returns to while falling.</summary>
    public float OriginalStickSpeed = 30f;

    /// <summary>The navigation agent of a computer fighter, if any.</summary>
    [NotCopied] public NavigationAgent? agent;

    // The playback speed this controller last wrote. Writing only when it changes keeps a hit pause (which slows
    // the controller for a moment) from being undone by the next pass; the pause's end asks for the speed again
    // (RefreshAnimatorSpeed), or a spell's speed set before the pause would be lost with it.
    private float _speedWritten = float.NaN;

    // Set by a jump until the body has left the ground ray's reach, so that a pass that runs before the next
    // physics step (the body has not moved yet) does not land the character again.
    private bool _leavingGround;

    // The frame of the last jump: its press must not also start the air dash.
    private long _jumpFrame = -1;

    // The physics step the extra gravity was last queued for: forces add up until the next step, and Move runs both
    // each frame and each step, so the force is queued once per step whatever the frame rate.
    private float _gravityQueuedFor = float.NaN;

    private static readonly Vector4 ProbeHitColor = new(0f, 1f, 0f, 1f);
    private static readonly Vector4 ProbeMissColor = new(1f, 0f, 0f, 1f);

    // ---- modes ----

    /// <summary>Battle mode: a jump request dashes (layer 1 "Dash") instead of jumping; no airborne handling.</summary>
    public bool BattleMode
    {
        get => battleMode;
        set => battleMode = value;
    }

    /// <summary>Archer mode: the setter stores the value and applies it (<see cref="archerModeStatus"/>).</summary>
    public bool ArcherMode
    {
        get => archerMode;
        set
        {
            archerMode = value;
            archerModeStatus(value);
        }
    }

    /// <summary>Swimming.</summary>
    public bool Fly
    {
        get => fly;
        set => fly = value;
    }

    /// <summary>Climbing.</summary>
    public bool Climbing
    {
        get => climbing;
        set => climbing = value;
    }

    // ---- set-up ----

    protected override void OnFirstTick() => Init();

    /// <summary>Takes the references, records the capsule and the ground-check lengths, and leaves battle and archer mode.</summary>
    public virtual void Init()
    {
        m_Animator = GetComponent<AnimationController>();
        m_Rigidbody = GetComponent<PhysicsBody>();
        if (!m_Capsule.Alive()) m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        agent = GetComponent<NavigationAgent>();
        if (m_WaterCollider.Alive())
        {
            m_CapsuleCenterWater = m_WaterCollider!.Center;
            m_CapsuleHeightWater = m_WaterCollider.Height;
        }
        if (m_Rigidbody != null) m_Rigidbody.Constraints = BodyConstraints.FreezeRotation;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        m_OrigGroundCheckDistanceOffset = m_GroundCheckDistanceOffset;
        m_Grounder = GetComponentInChildren<FootGrounding>();
        battleMode = false;
        archerMode = false;
        archerModeStatus(false);
        m_Transform = Transform;
    }

    // ---- one pass ----

    /// <summary>
    /// One movement pass. <paramref name="move"/> is a world-space direction whose length is the speed fraction
    /// (0..1; longer vectors are normalised).
    /// </summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        MathChecks.Finite(move, nameof(move));
        m_Transform ??= Transform;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        move = m_Transform.InverseTransformDirection(move);
        m_jump = jump;
        // The ground normal is a world direction; the move is in the character's frame, so the normal is too.
        move = RotationMath.ProjectOnPlane(move, m_Transform.InverseTransformDirection(m_GroundNormal));
        CheckGroundStatus();
        Grounded();
        m_ForwardAmount = move.Z;
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        ApplyExtraTurnRotation();
        if (m_IsGrounded && Stick) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement(jump);
        ScaleCapsuleForCrouching(crouch);
        UpdateAnimator(move);
    }

    private Vector3 BodyPosition => m_Rigidbody?.Position ?? Transform.Position;

    /// <summary>The ground ray: grounded or airborne, the ground normal, root motion on or off, the rotation levelled.</summary>
    public void CheckGroundStatus()
    {
        if (m_Animator == null) return;
        var origin = BodyPosition + Vector3.UnitY * 0.5f;
        bool hit = World.Physics.Raycast(origin, -Vector3.UnitY, out var ground, m_GroundCheckDistance + 0.5f, GroundMask);
        if (hit && _leavingGround && m_Rigidbody != null && m_Rigidbody.Velocity.Y > 0f) hit = false;
        else _leavingGround = false;
        bool held = !hit && HeldUpInTheAir();
        if (hit || held)
        {
            m_GroundNormal = hit ? ground.Normal : Vector3.UnitY;
            m_IsGrounded = true;
            m_Animator.ApplyRootMotion = true;
            CanAirDash = false;
            LevelRotation();
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            m_Animator.ApplyRootMotion = false;
        }
    }

    /// <summary>Seconds a falling body may hang without going down before it counts as standing on what holds it.</summary>
    public const float HeldUpTime = 0.25f;

    /// <summary>How far a body held up in the air may bob while it hangs, metres.</summary>
    public const float HeldUpBob = 0.15f;

    /// <summary>Speed of fall, metres a second, that a hanging body keeps gaining and losing against what holds it.</summary>
    public const float HeldUpFallSpeed = 1f;

    private float _heldUpFor, _heldUpHeight = float.NaN;
    private bool _heldUpFalling;

    // Falling yet not going down: the body rests on ground the ray does not see (wedged in a crease of a steep bank),
    // gaining speed of fall and losing it again against the ground each step while it bobs in place. Without footing
    // there is no root motion, and he would hang there for good; after HeldUpTime he is given that footing, so he can
    // walk off it. A body placed by a script (the level's start, a cutscene's mark) never gains that speed.
    private bool HeldUpInTheAir()
    {
        float y = BodyPosition.Y;
        float vy = m_Rigidbody?.Velocity.Y ?? 0f;
        bool free = m_Rigidbody != null && m_Rigidbody.UseGravity && agent == null && !fly && !climbing && !_leavingGround;
        // Not rising (a contact that holds him up may bounce him a little between passes).
        if (!free || vy >= 0.5f || !(MathF.Abs(y - _heldUpHeight) < HeldUpBob))
        {
            _heldUpHeight = y;
            _heldUpFor = 0f;
            _heldUpFalling = false;
            return false;
        }
        _heldUpFalling |= vy < -HeldUpFallSpeed;
        // Counted in the frame's pass only (the physics steps' passes would count it more often the lower the frame rate).
        if (!Time.InPhysicsStep) _heldUpFor += Time.DeltaTime;
        return _heldUpFalling && _heldUpFor >= HeldUpTime;
    }

    private void LevelRotation()
    {
        var t = m_Transform ?? Transform;
        var q = t.Rotation;
        if (q.X == 0f && q.Z == 0f) return;
        var level = new Quaternion(0f, q.Y, 0f, q.W);
        float length = level.Length();
        if (length < 1e-6f) return; // upside down: no yaw to keep
        t.Rotation = Quaternion.Normalize(Quaternion.Slerp(q, level * (1f / length), MathUtil.Clamp01(10f * Time.DeltaTime)));
    }

    /// <summary>The ground stick: the probes pull the body to the ground's height and the vertical position lock holds it there.</summary>
    public void Grounded()
    {
        if (agent != null)
        {
            Stick = true;
            // An agent that carries the position gives the body its height from its mesh each frame, so the body
            // keeps no vertical speed of its own: its height is locked, and a push in a crowd (capsules meeting a
            // hair apart in height) moves it only sideways. Otherwise a vertical speed it picked up (a push, a moment
            // out of the ground ray's reach) stays — the body feels no gravity and the agent's writes move it without
            // stopping it — and sinks it into the floor each step, until the ground ray starts inside the floor and
            // the falling pull grows without end.
            if (m_Rigidbody != null)
            {
                if (agent.UpdatePosition)
                {
                    var v = m_Rigidbody.Velocity;
                    if (v.Y != 0f) m_Rigidbody.Velocity = new Vector3(v.X, 0f, v.Z);
                    m_Rigidbody.Constraints |= BodyConstraints.FreezePositionY;
                }
                else ReleaseHeight();
            }
            return;
        }
        if (fly || climbing)
        {
            ReleaseHeight();
            if (m_Grounder != null) m_Grounder.Enabled = false;
            if (fly)
            {
                m_GroundCheckDistance = m_OrigGroundCheckDistance;
                m_GroundCheckDistanceOffset = m_OrigGroundCheckDistanceOffset;
            }
            return;
        }
        if (m_jump)
        {
            ReleaseHeight();
            if (m_Grounder != null) m_Grounder.Enabled = false;
            return;
        }

        var t = m_Transform ?? Transform;
        var p = BodyPosition;
        float d = MathUtil.Lerp(MinDistance, MaxDistance, m_ForwardAmount);
        var forward = t.Forward;
        var center = new Vector3(p.X, p.Y + m_GroundCheckDistance, p.Z);
        var front = center + forward * d;
        var rear = center - forward * d;
        ForwardPosition = p;
        BackwardPositon = p;
        float length = m_GroundCheckDistance + m_GroundCheckDistanceOffset;
        var physics = World.Physics;
        bool frontHit = physics.Raycast(front, -Vector3.UnitY, out var frontGround, length, GroundMask);
        if (frontHit) ForwardPosition = frontGround.Point;
        bool rearHit = physics.Raycast(rear, -Vector3.UnitY, out var rearGround, length, GroundMask);
        if (rearHit) BackwardPositon = rearGround.Point;
        var debug = DebugDraw.Of(World);
        if (debug.GameEnabled)
        {
            debug.Ray(front, -Vector3.UnitY * length, frontHit ? ProbeHitColor : ProbeMissColor);
            debug.Ray(rear, -Vector3.UnitY * length, rearHit ? ProbeHitColor : ProbeMissColor);
        }

        // Going forward onto ground that rises (a ramp, a step, a hillside), the lock would hold the body down against
        // the rise, and the contact could then only push it back: the height stays free for the contact to lift it.
        bool risingAhead = m_IsGrounded && m_Rigidbody != null && m_ForwardAmount > RisingForwardAmount && GroundRisesAhead(p, forward);
        if (frontHit || rearHit)
        {
            float y = MathUtil.Lerp(p.Y, (ForwardPosition.Y + BackwardPositon.Y) * 0.5f, Time.DeltaTime * StickSpeed);
            // At the foot of a steep rise (stairs) the front probe starts inside it and finds the floor beneath: the
            // stick would pull the body back down each step the contact lifted it. Going up, it only lifts.
            if (risingAhead && y < p.Y) y = p.Y;
            if (y != p.Y) SetBodyPosition(new Vector3(p.X, y, p.Z));
            if (y > p.Y && m_IsGrounded) EndFall();
            Stick = true;
        }
        else Stick = false;

        if (m_Grounder != null)
        {
            if (!m_Grounder.IsActiveAndEnabled) m_Grounder.Enabled = true;
            m_Grounder.Weight = MathUtil.MoveTowards(m_Grounder.Weight, m_IsGrounded ? 1f : 0.25f, 1.5f * Time.DeltaTime);
        }

        if (m_Rigidbody == null) return;
        bool rising = Stick && risingAhead;
        if (m_IsGrounded && Stick && !rising) m_Rigidbody.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        else ReleaseHeight();
    }

    // The ground MaxDistance ahead, seen from RisingProbeHeight above the feet (above any rise a character can take in
    // its stride, which the ground probes, starting lower, may begin inside), is higher than the feet.
    private bool GroundRisesAhead(Vector3 feet, Vector3 forward)
    {
        var origin = feet + forward * MaxDistance + Vector3.UnitY * RisingProbeHeight;
        return World.Physics.Raycast(origin, -Vector3.UnitY, out var ground, RisingProbeHeight, GroundMask, QueryTriggers.Ignore)
            && ground.Point.Y > feet.Y + RisingHeight;
    }

    /// <summary>Height above the feet from which the rise ahead is looked for, metres (the highest step a stride takes).</summary>
    public const float RisingProbeHeight = 0.5f;

    /// <summary>Forward amount above which a character walking onto higher ground has its height left free.</summary>
    public const float RisingForwardAmount = 0.05f;

    /// <summary>How much higher the front probe's ground must be than the rear's for the ground to count as rising, metres.</summary>
    public const float RisingHeight = 0.01f;

    // The stick lifted the feet onto the ground: the body stands on it and is not falling. Its move sets the height
    // but not the speed, and the capsule, clear of the feet, meets no ground to stop a fall; with the height free
    // (up a rise) a downward speed kept from step to step would grow the whole way up, until one step carried the
    // feet into the ground (through a thin deck, whose probes then start inside it and find the ground beneath).
    private void EndFall()
    {
        if (m_Rigidbody == null) return;
        var v = m_Rigidbody.Velocity;
        if (v.Y < 0f) m_Rigidbody.Velocity = new Vector3(v.X, 0f, v.Z);
    }

    private void SetBodyPosition(Vector3 position)
    {
        if (m_Rigidbody != null) m_Rigidbody.Position = position;
        else Transform.Position = position;
    }

    /// <summary>Clears only the vertical position lock, keeping the other constraints.</summary>
    private void ReleaseHeight()
    {
        if (m_Rigidbody != null) m_Rigidbody.Constraints &= ~BodyConstraints.FreezePositionY;
    }

    /// <summary>Turns the character about its up axis towards the requested direction, on top of the animation.</summary>
    public void ApplyExtraTurnRotation()
    {
        if (m_Animator != null && m_Animator.GetBool("RotationFreeze")) return;
        if (climbing) return;
        if (!m_IsGrounded && !fly) return;
        float turnSpeed = MathUtil.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        float degrees = m_TurnAmount * turnSpeed * Time.DeltaTime;
        if (degrees != 0f) (m_Transform ?? Transform).Rotate(new Vector3(0f, degrees, 0f));
    }

    /// <summary>On the ground: the battle dash, or a jump from the layer-0 state "Grounded".</summary>
    public void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (fly) return;
        if (battleMode && jump && m_Animator != null && !m_Animator.GetCurrentStateInfo(1).IsName("Dash"))
        {
            m_Animator.CrossFade("Dash", 0.1f, 1);
            return;
        }
        if (crouch || !jump) return;
        if (m_Animator == null || !m_Animator.GetCurrentStateInfo(0).IsName("Grounded") || battleMode) return;

        float f = m_Animator.GetFloat("Forward");
        m_GroundCheckDistance = 0.01f;
        m_GroundCheckDistanceOffset = 0.01f;
        StickSpeed = 0.01f;
        ReleaseHeight();
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z) + (m_Transform ?? Transform).Forward * (f > 0.3f ? 2f : 0f);
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
        CanAirDash = true;
        _leavingGround = true;
        _jumpFrame = Time.FrameCount;
    }

    /// <summary>In the air: one air dash per jump, extra gravity, and the probe lengths for rising or falling.</summary>
    public void HandleAirborneMovement(bool jump)
    {
        if (fly || climbing || battleMode) return;
        var t = m_Transform ?? Transform;
        // The press that started the jump reaches every pass of its frame; it must not dash as well.
        if (jump && CanAirDash && Time.FrameCount != _jumpFrame && m_Animator != null && m_Animator.GetCurrentStateInfo(0).IsName("Airborne"))
        {
            m_Animator.SetTrigger("Dash");
            m_Rigidbody?.AddForce(Vector3.UnitY * UpForce + t.Forward * ForwardForce, ForceMode.VelocityChange);
            CanAirDash = false;
        }
        if (m_Rigidbody == null) return;

        float step = Time.InPhysicsStep ? Time.FixedTime : Time.FixedTime + Time.FixedDeltaTime;
        // The extra pull adds to the gravity the body feels; a body without gravity (carried by its agent) gets none.
        if (m_Rigidbody.UseGravity && !(MathF.Abs(step - _gravityQueuedFor) < Time.FixedDeltaTime * 0.5f))
        {
            var gravity = World.Physics.Gravity;
            m_Rigidbody.AddForce(gravity * Math.Clamp(m_GravityMultiplier, 1f, 4f) - gravity, ForceMode.Force);
            _gravityQueuedFor = step;
        }

        if (m_Rigidbody.Velocity.Y < 0f)
        {
            m_GroundCheckDistance = m_OrigGroundCheckDistance;
            m_GroundCheckDistanceOffset = m_OrigGroundCheckDistanceOffset;
            StickSpeed = OriginalStickSpeed;
        }
        else
        {
            m_GroundCheckDistance = 0.01f;
            m_GroundCheckDistanceOffset = 0.01f;
            StickSpeed = 0.01f;
        }
    }

    /// <summary>Halves the capsule while crouching and keeps it halved while the headroom test finds a ceiling.</summary>
    public void ScaleCapsuleForCrouching(bool crouch)
    {
        // Without a water capsule the steps that use it are skipped: its values would be zero, and a capsule of no
        // height would let the character sink into the floor of the pond or the foot of the wall.
        bool water = m_WaterCollider.Alive();
        if (water)
        {
            m_CapsuleCenterWater = m_WaterCollider!.Center;
            m_CapsuleHeightWater = m_WaterCollider.Height;
        }
        if (m_Capsule == null) return;
        if (fly || climbing)
        {
            if (water)
            {
                m_Capsule.Height = m_CapsuleHeightWater;
                m_Capsule.Center = m_CapsuleCenterWater;
            }
            if (fly) return;
        }
        if (m_IsGrounded && crouch)
        {
            if (m_Crouching) return;
            m_Capsule.Height *= k_Half;
            m_Capsule.Center *= k_Half;
            m_Crouching = true;
            return;
        }
        float radius = m_Capsule.Radius * k_Half;
        var origin = BodyPosition + Vector3.UnitY * radius;
        if (World.Physics.SphereCast(origin, radius, Vector3.UnitY, out _, m_CapsuleHeight - radius, CrouchMask, QueryTriggers.Ignore))
        {
            m_Crouching = true;
            return;
        }
        if (climbing && water)
        {
            m_Capsule.Height = m_CapsuleHeightWater;
            m_Capsule.Center = m_CapsuleCenterWater;
        }
        else
        {
            m_Capsule.Height = m_CapsuleHeight;
            m_Capsule.Center = m_CapsuleCenter;
        }
        m_Crouching = false;
    }

    /// <summary>Writes the locomotion parameters and the playback speed.</summary>
    public void UpdateAnimator(Vector3 move)
    {
        if (m_Animator == null) return;
        float dt = Time.DeltaTime;
        m_Animator.SetFloat("Forward", move.Z, 0.1f, dt);
        m_Animator.SetFloat("Turn", move.X, 0.1f, dt);
        m_Animator.SetBool("Crouch", m_Crouching);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        m_Animator.SetBool("BattleMode", battleMode);
        m_Animator.SetBool("ArcherMode", archerMode);
        if (!m_IsGrounded && m_Rigidbody != null) m_Animator.SetFloat("Jump", m_Rigidbody.Velocity.Y);

        float cycle = m_Animator.GetCurrentStateInfo(0).NormalizedTime + m_RunCycleLegOffset;
        float phase = cycle - MathF.Floor(cycle);
        float jumpLeg = (phase < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", jumpLeg);

        float speed = UseAnimatorSpeed && m_IsGrounded ? m_AnimSpeedMultiplier : 1f;
        if (speed != _speedWritten)
        {
            m_Animator.Speed = speed;
            _speedWritten = speed;
        }
    }

    /// <summary>
    /// Makes the next pass write the playback speed again, whatever it last wrote: called by whoever slowed the
    /// controller for a moment (a hit pause) and has put it back to 1.
    /// </summary>
    public void RefreshAnimatorSpeed() => _speedWritten = float.NaN;

    /// <summary>Root motion becomes the body's velocity while grounded, swimming or climbing.</summary>
    protected override void OnRootMotion()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || m_Animator == null || m_Rigidbody == null) return;
        if (!m_IsGrounded && !fly && !climbing) return;
        var v = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        m_Rigidbody.Velocity = new Vector3(v.X, climbing ? v.Y : m_Rigidbody.Velocity.Y, v.Z);
    }

    /// <summary>Applies archer mode: layer 2's weight, the turn speeds and the crosshair and bow buttons.</summary>
    public void archerModeStatus(bool archermode)
    {
        m_Animator ??= GetComponent<AnimationController>();
        m_Animator?.SetLayerWeight(2, archerMode ? 1f : 0f);
        m_MovingTurnSpeed = m_StationaryTurnSpeed = archermode ? 0f : 500f;
        var ui = GameManager.Instance?.UIManager;
        if (ui == null) return;
        if (ui.CrossAir.Alive()) ui.CrossAir!.SetActive(archerMode);
        if (ui.archerBtn.Alive()) ui.archerBtn!.SetActive(archerMode);
    }
}
