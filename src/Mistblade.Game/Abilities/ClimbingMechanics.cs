// ClimbingMechanics: the player's climbing of walls on the climbable layers. Each frame, while not climbing, a ray
// from the chest looks for a wall straight ahead and offers the climb button while one is there; a press snaps the
// player onto the wall, and from then on the climb animations move him (their root motion) while this component
// steers where they may go: the movement probes allow or refuse each move, turn round outer corners and find the top
// to mount, the wall-follow ray keeps him facing the wall at his distance from it, and the climb ends by mounting
// over the top, by stepping down onto the ground or when the wall runs out. A small "Climb Helper" object marks where
// the chest meets the wall and which way the wall faces; the probes move and turn it.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Abilities;

public class ClimbingMechanics : Component
{
    /// <summary>Name of the helper object made at set-up.</summary>
    public const string HelperName = "Climb Helper";

    /// <summary>Height of the wall search and of the wall-follow ray above the feet, metres.</summary>
    public const float ChestHeight = 1.4f;

    /// <summary>Reach of the wall-follow ray, metres.</summary>
    public const float FollowReach = 5f;

    /// <summary>Reach of the two corner probes, metres (the left one, then the right one from farther left).</summary>
    public const float LeftCornerReach = 2f, RightCornerReach = 4f;

    /// <summary>Degrees within which a surface's normal counts as a walkable top (or, turned over, a floor or ceiling).</summary>
    public const float WalkableTopAngle = 40f;

    /// <summary>Drags of the body while climbing, and afterwards.</summary>
    public const float ClimbDrag = 6f, ClimbAngularDrag = 6f, FreeDrag = 0f, FreeAngularDrag = 0.05f;

    /// <summary>Radius of the capsule while climbing, metres (it is given back its own radius afterwards).</summary>
    public const float ClimbRadius = 0.3f;

    /// <summary>Damping time of the climb axes in the animation controller, seconds.</summary>
    public const float AxisDamping = 0.1f;

    /// <summary>Length of the movement probes, metres; the active character model writes its own value here.</summary>
    public float positionOffset = 0.45f;

    /// <summary>Distance kept between the wall's surface and the climb helper (and the player), metres.</summary>
    public float offsetFromWall = 0.3f;

    /// <summary>Reach of the wall search before a climb, metres.</summary>
    public float WallDetector = 1f;

    /// <summary>Step of the corner probes and reach of the probe down onto the top, metres.</summary>
    public float InAngle = 1f;

    /// <summary>The climbable layers; every probe uses them.</summary>
    public LayerMask ClimbMask = LayerMask.Nothing;

    /// <summary>True while climbing; through <see cref="IsClimbing"/>.</summary>
    [NotCopied] public bool isClimbing;

    /// <summary>Rate of the position and rotation blends.</summary>
    public float rotatespeed = 8f;

    /// <summary>The snap onto the wall has finished.</summary>
    [NotCopied] public bool inPosition;

    /// <summary>The stick's axes as used this frame (zeroed when the move is refused).</summary>
    [NotCopied] public float hor, vert;

    /// <summary>Seconds since the snap began (held at 1 once it is done).</summary>
    [NotCopied] public float t;

    /// <summary>Where the snap starts and where it puts the player.</summary>
    [NotCopied] public Vector3 startPos, targetPos;

    /// <summary>This frame's game-time step.</summary>
    [NotCopied] public float delta;

    /// <summary>The "Climb Helper" object (made by <see cref="Init"/>).</summary>
    [NotCopied] public Transform? helper;

    /// <summary>A press of the climb button is pending.</summary>
    [NotCopied] public bool ClimbTrigger;

    /// <summary>While true the player is drawn to the wall and turned to face it each frame; cleared when mounting up.</summary>
    [NotCopied] public bool Slerp = true;

    /// <summary>The climb over the top has begun.</summary>
    [NotCopied] public bool mountUp;

    [NotCopied] public AnimationController? m_Animator;
    [NotCopied] public PhysicsBody? m_Rigidbody;
    [NotCopied] public CapsuleCollider? m_Capsule;
    [NotCopied] public ThirdPersonMovementController? Controller;
    [NotCopied] public UIManager? UI;

    // The capsule's own radius (taken at set-up), given back when the climb ends or the mount begins. A fixed
    // radius there would widen a slimmer character for good after his first climb.
    private float _ownRadius;

    private float OwnRadius => _ownRadius > 0f ? _ownRadius : ClimbRadius;

    /// <summary>True while climbing; setting it also hands the character to climbing or back.</summary>
    public bool IsClimbing
    {
        get => isClimbing;
        set
        {
            isClimbing = value;
            ClimbingMode(value);
        }
    }

    // ---- set-up ----

    /// <summary>Called by the player's set-up, last of the abilities: the helper, then the references.</summary>
    public virtual void Init()
    {
        SetHelper();
        GetRefferences();
    }

    /// <summary>Makes the "Climb Helper" object, unturned.</summary>
    public void SetHelper()
    {
        if (helper.Alive()) World.Destroy(helper!.SceneObject);
        var o = SceneObject.Scene!.CreateObject(HelperName);
        o.Transform.Rotation = Quaternion.Identity;
        helper = o.Transform;
    }

    /// <summary>The player's animation controller, body, movement controller and capsule, and the interface's climb button.</summary>
    public void GetRefferences()
    {
        m_Animator = GetComponent<AnimationController>();
        m_Rigidbody = GetComponent<PhysicsBody>();
        Controller = GetComponent<ThirdPersonMovementController>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule != null) _ownRadius = m_Capsule.Radius;
        UI = UIManager.Instance;
        if (UI.Alive() && UI!.ClimbButton.Alive())
        {
            UI.ClimbButton!.OnClick.RemoveListener(TriggerClimb);
            UI.ClimbButton.OnClick.AddListener(TriggerClimb);
        }
    }

    /// <summary>The climb button: a press is pending until the wall search finds a wall; the button hides.</summary>
    public void TriggerClimb()
    {
        ClimbTrigger = true;
        ShowButton(false);
    }

    private void ShowButton(bool show)
    {
        if (UI.Alive() && UI!.ClimbButton.Alive()) UI.ClimbButton!.SceneObject.SetActive(show);
    }

    // ---- the mode ----

    /// <summary>Hands the character to climbing (true) or back (false): gravity, the controller's climbing, the drags, the capsule, the controls.</summary>
    public void ClimbingMode(bool value)
    {
        if (m_Rigidbody.Alive()) m_Rigidbody!.UseGravity = !value;
        if (Controller.Alive()) Controller!.Climbing = value;
        m_Animator?.SetBool("IsClimbing", value);
        if (m_Rigidbody.Alive())
        {
            m_Rigidbody!.Drag = value ? ClimbDrag : FreeDrag;
            m_Rigidbody.AngularDrag = value ? ClimbAngularDrag : FreeAngularDrag;
        }
        if (m_Capsule.Alive()) m_Capsule!.Radius = value ? ClimbRadius : OwnRadius;
        if (UI.Alive()) UI!.ControlsSet(ControlsType.ClimbControls, value);
    }

    // ---- each frame ----

    protected override void OnTick()
    {
        if (helper == null) return; // not set up
        CheckForClimb();
        delta = Time.DeltaTime;
        Climb(delta);
        UpdateAnimator();
    }

    private Vector3 Position => m_Rigidbody.Alive() ? m_Rigidbody!.Position : Transform.Position;

    private void SetPosition(Vector3 position)
    {
        if (m_Rigidbody.Alive()) m_Rigidbody!.Position = position;
        Transform.Position = position;
    }

    // The hit point moved offsetFromWall towards the origin along the line between them.
    private Vector3 OffsetPoint(Vector3 origin, Vector3 point)
    {
        var back = origin - point;
        float length = back.Length();
        return length > 1e-6f ? point + back / length * offsetFromWall : point;
    }

    /// <summary>The wall search, each frame while not climbing: a wall straight ahead at chest height shows the button, and a pending press climbs it.</summary>
    public void CheckForClimb()
    {
        if (isClimbing) return;
        var origin = Position + Vector3.UnitY * ChestHeight;
        if (!World.Physics.Raycast(origin, Transform.Forward, out var hit, WallDetector, ClimbMask))
        {
            ShowButton(false);
            return;
        }
        helper!.Position = OffsetPoint(origin, hit.Point);
        ShowButton(true);
        if (ClimbTrigger) InitClimb(hit);
    }

    /// <summary>Starts a climb on the wall <paramref name="hit"/> found: the mode, the helper facing into the wall, the snap.</summary>
    public void InitClimb(RaycastHit hit)
    {
        isClimbing = true;
        ClimbingMode(true);
        helper!.Rotation = RotationMath.LookRotation(-hit.Normal);
        startPos = Position;
        targetPos = hit.Point + hit.Normal * offsetFromWall;
        t = 0f;
        inPosition = false;
        ClimbTrigger = false;
        ShowButton(false);
        Slerp = true;
        mountUp = false;
    }

    private void EndClimb()
    {
        isClimbing = false;
        ClimbingMode(false);
    }

    /// <summary>One frame of climbing: the snap, the step down, the stick, the wall follow, the movement probe.</summary>
    public void Climb(float delta)
    {
        if (!isClimbing) return;
        if (!inPosition)
        {
            GetInPosition(delta);
            return;
        }
        if (Controller.Alive() && Controller!.m_IsGrounded && vert < -0.1f)
        {
            EndClimb();
            return;
        }

        var input = World.Input;
        hor = input.GetAxis("Horizontal");
        vert = input.GetAxis("Vertical");
        var moveDir = RotationMath.SafeNormalize(helper!.Right * hor + helper.Up * vert);

        var origin = Position + Vector3.UnitY * ChestHeight;
        if (World.Physics.Raycast(origin, Transform.Forward, out var hit, FollowReach, ClimbMask))
        {
            helper.Position = OffsetPoint(origin, hit.Point);
            if (Slerp)
            {
                // Drawn towards the helper across the ground plane: the helper lies on the forward ray, so this only
                // changes the distance to the wall, whichever way the wall faces.
                var p = Position;
                float f = MathUtil.Clamp01(delta * rotatespeed);
                SetPosition(new Vector3(MathUtil.Lerp(p.X, helper.Position.X, f), p.Y, MathUtil.Lerp(p.Z, helper.Position.Z, f)));
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, RotationMath.LookRotation(-hit.Normal), MathUtil.Clamp01(rotatespeed * delta));
            }
        }
        else if (!(m_Animator?.GetBool("MountingUp") ?? false))
        {
            EndClimb();
            return;
        }

        if (Slerp) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, helper.Rotation, MathUtil.Clamp01(delta));
        if (moveDir != Vector3.Zero && !CanMove(moveDir))
        {
            hor = 0f;
            vert = 0f;
        }
    }

    /// <summary>The snap: onto the wall in half a second, turning to face it; movement starts after a second.</summary>
    public void GetInPosition(float delta)
    {
        t += delta;
        if (t > 1f)
        {
            t = 1f;
            inPosition = true;
        }
        SetPosition(Vector3.Lerp(startPos, targetPos, MathUtil.Clamp01(2f * t)));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, helper!.Rotation, MathUtil.Clamp01(delta * rotatespeed));
    }

    /// <summary>
    /// The movement probe: in the move direction, the wall beyond the step, round an outer corner to the left or the
    /// right, and down onto the top (which starts the mount). The first probe that hits places the helper and allows
    /// the move; none refuses it.
    /// </summary>
    public bool CanMove(Vector3 moveDir)
    {
        var physics = World.Physics;
        var h = helper!;
        var o1 = Position + Transform.Up;
        // Climbing down, the floor below counts as well: the climber gets down to it and steps off the wall. With the
        // floor off the climbable layers the probes found nothing half a metre above it, and he hung there for good.
        var firstMask = moveDir.Y < 0f && Controller.Alive() ? new LayerMask(ClimbMask.Bits | Controller!.GroundMask.Bits) : ClimbMask;
        if (physics.Raycast(o1, moveDir, out var hit, positionOffset, firstMask)) return Place(o1, hit);
        var o2 = o1 + moveDir * positionOffset;
        if (physics.Raycast(o2, h.Forward, out hit, positionOffset, ClimbMask)) return Place(o2, hit);
        var o3 = o2 + h.Forward * InAngle;
        if (physics.Raycast(o3, -h.Right, out hit, LeftCornerReach, ClimbMask)) return Place(o3, hit);
        var o4 = o3 - h.Right * InAngle;
        if (physics.Raycast(o4, h.Right, out hit, RightCornerReach, ClimbMask)) return Place(o4, hit);
        var o5 = o4 + h.Right * InAngle;
        if (physics.Raycast(o5, -Vector3.UnitY, out hit, InAngle, ClimbMask) && RotationMath.Angle(h.Up, hit.Normal) < WalkableTopAngle)
        {
            Place(o5, hit);
            MountUp();
            return true;
        }
        return false;
    }

    // Moves the helper to the hit and turns it into the hit surface. A floor or a ceiling never turns it: facing the
    // ground (climbing down onto it) or the top (mounting) would tip the climber over towards it.
    private bool Place(Vector3 origin, RaycastHit hit)
    {
        helper!.Position = OffsetPoint(origin, hit.Point);
        if (MathF.Abs(hit.Normal.Y) < MathF.Cos(WalkableTopAngle * MathUtil.Deg2Rad))
            helper.Rotation = RotationMath.LookRotation(-hit.Normal);
        return true;
    }

    /// <summary>Starts the climb over the top, once per climb: the "ClimbUp" trigger, the capsule's own radius, no more drawing to the wall.</summary>
    public void MountUp()
    {
        if (mountUp) return;
        mountUp = true;
        m_Animator?.SetTrigger("ClimbUp");
        if (m_Capsule.Alive()) m_Capsule!.Radius = OwnRadius;
        Slerp = false;
    }

    /// <summary>The climb axes, damped, and "IsClimbing", each frame while climbing.</summary>
    public void UpdateAnimator()
    {
        if (!isClimbing || m_Animator == null) return;
        m_Animator.SetFloat("ClimbHorizontal", hor, AxisDamping, delta);
        m_Animator.SetFloat("ClimbVertical", vert, AxisDamping, delta);
        m_Animator.SetBool("IsClimbing", true);
    }
}
