// OrbitCamera: the component on the root of the gameplay camera rig. The root follows the player and carries
// the yaw, the pivot below it carries the tilt, and the camera below the pivot sits at its framing offset. Each
// frame it turns with the look input (mouse, right stick, or a finger on the right part of a phone screen); in
// lock-on focus it turns the rig towards the focus target instead; with player lock it turns the player to the
// camera's heading. It does not keep the camera out of walls (CameraWallProtector) or move the pivot's height
// (CameraManager).
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Player;

/// <summary>Follows the target with the rig root and turns the rig with the look input or towards a lock-on target.</summary>
public class OrbitCamera : PivotBasedRigCamera
{
    /// <summary>Look input per pixel of a finger's movement on a phone.</summary>
    public const float TouchLookScale = 0.1f;

    /// <summary>Look input per pixel of mouse movement while the middle button drags (the same scale as the look axes' mouse).</summary>
    public const float MiddleDragLookScale = 0.1f;

    /// <summary>Look input per unit of the look axes per second in bow mode on a phone.</summary>
    public const float ArcheryLookScale = 5f;

    /// <summary>Fraction of the screen width left of which a finger does not look around (it steers the stick).</summary>
    public const float LookAreaStart = 1f / 2.5f;

    /// <summary>Follow rate of the rig root and of the camera's framing offset, per second.</summary>
    public float m_MoveSpeed = 1f;

    /// <summary>Degrees of yaw or tilt per unit of look input.</summary>
    public float m_TurnSpeed = 1.5f;

    /// <summary>Smoothing rate of the rotations, per second; 0 applies them at once.</summary>
    public float m_TurnSmoothing;

    /// <summary>Largest tilt looking down, degrees.</summary>
    public float m_TiltMax = 75f;

    /// <summary>Largest tilt looking up, degrees (the tilt is clamped to minus this).</summary>
    public float m_TiltMin = 45f;

    /// <summary>Lock and hide the system pointer (desktop mouse look).</summary>
    public bool m_LockCursor;

    /// <summary>The tilt springs back to level when the vertical look input is released.</summary>
    public bool m_VerticalAutoReturn;

    /// <summary>The rig's yaw, degrees.</summary>
    public float m_LookAngle;

    /// <summary>The pivot's tilt, degrees (positive looks down).</summary>
    public float m_TiltAngle;

    /// <summary>Kept for content that reads it; the logic does not use it.</summary>
    public const float k_LookDistance = 100f;

    /// <summary>The pivot's world Euler angles at activation; only its roll (z) is used.</summary>
    [NotCopied] public Vector3 m_PivotEulers;

    /// <summary>The pivot's target local rotation.</summary>
    [NotCopied] public Quaternion m_PivotTargetRot = Quaternion.Identity;

    /// <summary>The root's target local rotation.</summary>
    [NotCopied] public Quaternion m_TransformTargetRot = Quaternion.Identity;

    /// <summary>Horizontal look input of the current frame (read after the yaw is applied, so it turns the next frame).</summary>
    [NotCopied] public float x;

    /// <summary>Vertical look input of the current frame (positive looks up).</summary>
    [NotCopied] public float y;

    /// <summary>True when playing with the phone's touch controls (taken on activation).</summary>
    [NotCopied] public bool Mobile;

    /// <summary>The player turns to the camera's heading.</summary>
    public bool PlayerLock;

    /// <summary>On a phone, the look input comes from the look axes "TouchX" and "TouchY" (bow mode).</summary>
    public bool Archery;

    /// <summary>Rate of the lock-on turn and of the player-lock turn, per second.</summary>
    public float PlayerLockSpeed = 2f;

    /// <summary>Lock-on focus: the rig turns towards <see cref="focusTarget"/> and ignores the look input.</summary>
    public bool focus;

    /// <summary>What the rig turns to in focus mode.</summary>
    public Transform? focusTarget;

    /// <summary>Pitch, degrees, added to the root's rotation and, in focus mode, given to the pivot.</summary>
    public float xRotationAnglePivot;

    /// <summary>The camera's distance behind the pivot, metres (followed while nothing else places the camera).</summary>
    public float Distance;

    /// <summary>The camera's offset along the pivot's down axis, metres.</summary>
    public float Height;

    /// <summary>The camera's sideways offset, metres (positive: right).</summary>
    public float Side;

    /// <summary>Frames after the pointer is locked during which the desktop look input is ignored.</summary>
    public const int PointerLockSettleFrames = 3;

    /// <summary>With the gamepad and the camera-follow setting on: the share per second of the angle between the view
    /// and the player's heading that the camera swings in behind him while he moves and the right stick rests.</summary>
    public float GamepadFollowRate = 1.2f;

    /// <summary>The follow leaves the camera alone when the player runs more nearly towards it than this, degrees.</summary>
    public const float GamepadFollowMaxAngle = 135f;

    /// <summary>
    /// Largest pitch, degrees up or down, of the rig root while it turns towards a lock-on target, on top of
    /// <see cref="xRotationAnglePivot"/>; the whole view's pitch stays within the tilt limits in any case. A target
    /// close by or high above (an archer on a tower) would otherwise tip the view to the ground or the sky.
    /// </summary>
    public float FocusPitchLimit = 90f;

    /// <summary>The tilt, degrees, that the view returns to when a lock-on ends.</summary>
    public float TiltRestAngle;

    /// <summary>Seconds the tilt takes to return to <see cref="TiltRestAngle"/> after a lock-on (0: it stays where the lock left it); vertical look input stops the return.</summary>
    public float TiltRecentreTime = 0.6f;

    private bool _wasFocusing, _recentring;
    private float _recentreVelocity;

    private Transform? _lockedBodyOf;
    private bool _wasLocked;
    private int _lockSettleFrames;
    private Transform? _lockedBody;

    /// <summary>True while the rig turns towards a focus target (focus set and the target exists).</summary>
    public bool IsFocusing => focus && focusTarget.Alive();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (m_LockCursor) LockPointer();
    }

    protected override void OnActivated()
    {
        if (m_Pivot.Alive())
        {
            m_PivotEulers = m_Pivot!.EulerAnglesDegrees;
            m_PivotTargetRot = m_Pivot.LocalRotation;
        }
        m_TransformTargetRot = Transform.LocalRotation;
        Mobile = InterfaceSystem.Of(World).TouchControlsVisible;
    }

    protected override void OnDeactivated()
    {
        World.Input.PointerLocked = false;
        World.Input.PointerHidden = false;
    }

    protected override void OnTick()
    {
        HandleRotationMovement();
        if (m_LockCursor && World.Input.WasMouseReleased(MouseButton.Left)) LockPointer();
    }

    private void LockPointer()
    {
        World.Input.PointerLocked = true;
        World.Input.PointerHidden = true;
    }

    /// <summary>The root moves towards the target and the camera towards its framing offset, by <see cref="m_MoveSpeed"/> × <paramref name="deltaTime"/>.</summary>
    protected override void FollowTarget(float deltaTime)
    {
        if (!m_Target.Alive()) return;
        float k = MathUtil.Clamp01(m_MoveSpeed * deltaTime);
        var target = m_Target!.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, target, k);
        if (m_Cam.Alive()) m_Cam!.LocalPosition = Vector3.Lerp(m_Cam.LocalPosition, new Vector3(Side, -Height, -Distance), k);
        m_LastTargetPosition = target;
    }

    /// <summary>One frame of turning: lock-on focus, player lock, look input, tilt and their application.</summary>
    private void HandleRotationMovement()
    {
        if (Time.TimeScale < float.Epsilon) return;
        float dt = Time.DeltaTime;
        bool focusing = IsFocusing;
        if (_wasFocusing && !focusing)
        {
            // The lock is over: a flick read during it does not turn the view, and the tilt goes back to rest.
            x = y = 0f;
            _recentring = TiltRecentreTime > 0f;
            _recentreVelocity = 0f;
        }
        _wasFocusing = focusing;

        // The yaw uses the look input read last frame; this frame's input is read below.
        if (focusing) m_LookAngle = EulerAngles.FromQuaternion(Transform.LocalRotation).Y;
        else m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = EulerAngles.ToQuaternion(xRotationAnglePivot, m_LookAngle, 0f);

        if (focusing)
        {
            float k = MathUtil.Clamp01(PlayerLockSpeed * dt);
            var look = FocusLook(focusTarget!.Position - Transform.Position);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, k);
            if (m_Pivot.Alive())
            {
                // The pivot glides to the lock-on pitch at the rate the root turns, rather than jumping to it.
                m_Pivot!.LocalRotation = Quaternion.Slerp(m_Pivot.LocalRotation, EulerAngles.ToQuaternion(xRotationAnglePivot, 0f, 0f), k);
                // Carry the whole view pitch into the tilt, so free look resumes where the lock leaves the view.
                float pitch = Signed(EulerAngles.FromQuaternion(Transform.LocalRotation).X) + Signed(m_Pivot.LocalEulerAngles.X);
                m_TiltAngle = Math.Clamp(pitch, -m_TiltMin, m_TiltMax);
            }
            ApplyPlayerLock(dt);
            // Read but not turned by: the lock-on switches targets with a sideways flick.
            ReadLookInput(dt);
            return;
        }

        ApplyPlayerLock(dt);
        ReadLookInput(dt);
        Recentre(dt);

        if (m_VerticalAutoReturn)
            m_TiltAngle = y > 0f ? MathUtil.Lerp(0f, -m_TiltMin, y) : MathUtil.Lerp(0f, m_TiltMax, -y);
        else
            m_TiltAngle = Math.Clamp(m_TiltAngle - y * m_TurnSpeed, -m_TiltMin, m_TiltMax);
        m_PivotTargetRot = EulerAngles.ToQuaternion(m_TiltAngle, 0f, m_PivotEulers.Z);

        if (m_TurnSmoothing > 0f)
        {
            float k = MathUtil.Clamp01(m_TurnSmoothing * dt);
            if (m_Pivot.Alive()) m_Pivot!.LocalRotation = Quaternion.Slerp(m_Pivot.LocalRotation, m_PivotTargetRot, k);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, m_TransformTargetRot, k);
        }
        else
        {
            if (m_Pivot.Alive()) m_Pivot!.LocalRotation = m_PivotTargetRot;
            Transform.LocalRotation = m_TransformTargetRot;
        }
    }

    private static float Signed(float degrees) => MathUtil.DeltaAngle(0f, degrees);

    // The look rotation towards a lock-on target with its pitch kept within FocusPitchLimit and, together with the
    // pivot's lock-on pitch, within the tilt limits.
    private Quaternion FocusLook(Vector3 toTarget)
    {
        float flat = MathF.Sqrt(toTarget.X * toTarget.X + toTarget.Z * toTarget.Z);
        if (flat < 1e-5f && MathF.Abs(toTarget.Y) < 1e-5f) return Transform.Rotation;
        float yaw = flat < 1e-5f ? EulerAngles.FromQuaternion(Transform.Rotation).Y : MathF.Atan2(toTarget.X, toTarget.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Atan2(-toTarget.Y, flat) * MathUtil.Rad2Deg; // positive looks down
        float limit = MathF.Max(0f, FocusPitchLimit);
        pitch = Math.Clamp(pitch, -limit, limit);
        float low = -m_TiltMin - xRotationAnglePivot, high = m_TiltMax - xRotationAnglePivot;
        pitch = low <= high ? Math.Clamp(pitch, low, high) : (low + high) * 0.5f;
        return EulerAngles.ToQuaternion(pitch, yaw, 0f);
    }

    // After a lock-on the tilt glides back to its rest angle, until the player looks up or down himself.
    private void Recentre(float dt)
    {
        if (!_recentring) return;
        if (MathF.Abs(y) > 1e-4f || m_VerticalAutoReturn)
        {
            _recentring = false;
            return;
        }
        float rest = Math.Clamp(TiltRestAngle, -m_TiltMin, m_TiltMax);
        // A smooth damp takes about three of its smoothing times to arrive.
        m_TiltAngle = MathUtil.SmoothDamp(m_TiltAngle, rest, ref _recentreVelocity, TiltRecentreTime / 3f, dt);
        if (MathF.Abs(m_TiltAngle - rest) < 0.05f)
        {
            m_TiltAngle = rest;
            _recentring = false;
        }
    }

    /// <summary>With <see cref="PlayerLock"/>, turns the followed character about the vertical towards the camera's heading.</summary>
    private void ApplyPlayerLock(float dt)
    {
        if (!PlayerLock || !m_Cam.Alive()) return;
        var body = LockedBody();
        if (body == null) return;
        var c = m_Cam!.Rotation;
        var heading = new Quaternion(0f, c.Y, 0f, c.W);
        if (heading.LengthSquared() < 1e-8f) return; // looking straight up or down: no heading
        body.Rotation = Quaternion.Slerp(body.Rotation, Quaternion.Normalize(heading), MathUtil.Clamp01(PlayerLockSpeed * dt));
    }

    // The follow target is a bone of the player (the neck); turning a bone would only twist it until the next
    // animation pose, so player lock turns the character that carries the bone.
    private Transform? LockedBody()
    {
        if (!m_Target.Alive()) return null;
        if (_lockedBodyOf != m_Target)
        {
            _lockedBodyOf = m_Target;
            _lockedBody = m_Target!.SceneObject.GetComponentInParent<ThirdPersonMovementController>()?.Transform ?? m_Target;
        }
        return _lockedBody.Alive() ? _lockedBody : m_Target;
    }

    /// <summary>Sets <see cref="x"/> and <see cref="y"/> from this frame's look input.</summary>
    private void ReadLookInput(float dt)
    {
        var input = World.Input;
        if (Mobile && Archery)
        {
            x = input.GetAxis("TouchX") * dt * ArcheryLookScale;
            y = input.GetAxis("TouchY") * dt * ArcheryLookScale;
            return;
        }
        if (Mobile)
        {
            var ui = InterfaceSystem.Of(World);
            float lookFrom = input.ScreenSize.X * LookAreaStart;
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (ui.IsPointerOverInterface(touch.Id) || ui.IsOverInterface(touch.Position)) continue;
                if (touch.Phase == TouchPhase.Ended)
                {
                    x = 0f;
                    y = 0f;
                }
                else if (touch.Phase == TouchPhase.Moved && touch.Position.X > lookFrom)
                {
                    // Window y grows downwards; a finger moving up looks up.
                    x = touch.Delta.X * TouchLookScale;
                    y = -touch.Delta.Y * TouchLookScale;
                }
            }
            return;
        }
        // Desktop: the look axes carry the mouse while the pointer is locked and the right stick always; the
        // middle button drags the view with a free pointer. Locking the pointer moves it to the window's centre,
        // which reads as one big mouse movement: the first frames after a lock look nowhere.
        bool locked = input.PointerLocked;
        if (locked && !_wasLocked) _lockSettleFrames = PointerLockSettleFrames;
        _wasLocked = locked;
        if (_lockSettleFrames > 0)
        {
            _lockSettleFrames--;
            x = 0f;
            y = 0f;
            return;
        }
        if (input.IsMouseDown(MouseButton.Middle) && !input.PointerLocked)
        {
            x = input.PointerDelta.X * MiddleDragLookScale;
            y = -input.PointerDelta.Y * MiddleDragLookScale;
            return;
        }
        x = input.GetAxis("TouchX");
        y = input.GetAxis("TouchY");
        if (x == 0f && y == 0f) x = GamepadFollow(input, dt);
    }

    // The camera swings in behind a player who moves with the gamepad and leaves the right stick alone.
    private float GamepadFollow(InputState input, float dt)
    {
        if (input.ActiveDevice != InputDeviceKind.Gamepad || GamepadFollowRate <= 0f || m_TurnSpeed <= 0f) return 0f;
        if (input.GetAxis("Horizontal") == 0f && input.GetAxis("Vertical") == 0f) return 0f;
        if (!GameSettings.Of(World).CameraFollow.Value) return 0f;
        var body = LockedBody();
        if (body == null) return 0f;
        var forward = body.Forward;
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return 0f;
        float heading = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.DeltaAngle(m_LookAngle, heading);
        if (MathF.Abs(delta) > GamepadFollowMaxAngle) return 0f;
        // m_LookAngle grows by x × m_TurnSpeed next frame.
        return delta * MathUtil.Clamp01(GamepadFollowRate * dt) / m_TurnSpeed;
    }
}
