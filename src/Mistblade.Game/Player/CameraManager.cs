// CameraManager: the singleton of the gameplay camera rig. It sets the rig up at level start (the orbit camera
// follows the player's neck, the pivot goes to its default height), moves the pivot each frame — over the
// shoulder while locked on, down to the water while swimming, back to its default height otherwise — and runs the
// focus mode of dialogues and tap challenges: the rig is switched off, the on-screen controls fade and stop taking
// touches, the player loses control, and the gameplay camera glides to a given point and looks at a speaker's
// head. It does not turn the rig (OrbitCamera), keep the camera out of walls (CameraWallProtector) or pick
// lock-on targets (CameraLockOn).
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Player;

/// <summary>The gameplay camera rig's manager: set-up, pivot height and focus mode.</summary>
public class CameraManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<CameraManager> _Instance = new();

    /// <summary>The registered camera manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static CameraManager? Instance => _Instance.Instance;


    /// <summary>Rate at which the pivot moves to its lock-on place, per second.</summary>
    public const float LockPivotRate = 2f;

    /// <summary>Where the gameplay camera glides to in focus mode (also set by <see cref="SetTarget"/>).</summary>
    public Transform? Target;

    /// <summary>Glide rate in focus mode, per second.</summary>
    public float MoveSpeed = 7f;

    /// <summary>Turn rate in focus mode, per second.</summary>
    public float RotationSpeed = 15f;

    /// <summary>Height of the pivot above the rig root in normal play, metres.</summary>
    public float MainCameraDefaultPivot = 1.5f;

    /// <summary>The rig's orbit camera.</summary>
    public OrbitCamera? MainCamera;

    /// <summary>The rig's wall protector.</summary>
    public CameraWallProtector? WallProtector;

    /// <summary>The camera that renders gameplay.</summary>
    public Camera? GamePlayCamera;

    /// <summary>The rig's target lock.</summary>
    public CameraLockOn? cameraLockOn;

    /// <summary>The camera shaker on the rig.</summary>
    public CameraShaker? Shaker;

    /// <summary>Class defaults of <see cref="HeavyHitShake"/> and <see cref="DeathShake"/>.</summary>
    public static readonly Presentation.ShakeSettings DefaultHeavyHitShake = new(3f, 14f, 0.04f, 0.45f), DefaultDeathShake = new(4f, 12f, 0.05f, 0.8f);

    /// <summary>
    /// The jolt of a heavy blow (a finisher that knocks its victim back, or any blow to the player), on top of the
    /// mild swell every hit starts: sharp at once, gone within half a second.
    /// </summary>
    public Presentation.ShakeSettings HeavyHitShake = DefaultHeavyHitShake;

    /// <summary>The jolt of a fighter falling.</summary>
    public Presentation.ShakeSettings DeathShake = DefaultDeathShake;

    /// <summary>Focus mode is on.</summary>
    [NotCopied] public bool focus;

    /// <summary>The in-level interface (taken by <see cref="Init"/>).</summary>
    [NotCopied] public UIManager? UI;

    /// <summary>The game manager (taken by <see cref="Init"/>).</summary>
    [NotCopied] public GameManager? gameManager;

    /// <summary>The player's input (taken by <see cref="Init"/>).</summary>
    [NotCopied] public ThirdPersonInput? Controller;

    /// <summary>Whose head the camera looks at in focus mode (none: it takes <see cref="Target"/>'s rotation).</summary>
    [NotCopied] public AnimationController? LookFocusHead;

    /// <summary><see cref="MoveSpeed"/> as it was at <see cref="Init"/>.</summary>
    [NotCopied] public float DefaultCameraMoveSpeed = 7f;

    /// <summary><see cref="RotationSpeed"/> as it was at <see cref="Init"/>.</summary>
    [NotCopied] public float DefaultCameraRotationSpeed = 15f;

    /// <summary>The rig's pivot, the first child of the rig root (taken by <see cref="Init"/>).</summary>
    [NotCopied] public Transform? CamPivot;

    /// <summary>The player's swimming (taken by <see cref="Init"/>).</summary>
    [NotCopied] public SwimMechanics? swim;

    private Quaternion _cameraRestRotation = Quaternion.Identity;
    private bool _hasRestRotation;

    protected override void OnCreated() => _Instance.TryRegister(this);

    protected override void OnTick()
    {
        CameraMovement();
        CameraSet();
    }

    /// <summary>
    /// Sets the rig up once the player is: takes the managers and the player's input and swimming, remembers the
    /// focus speeds, makes the orbit camera follow the player's neck (and the gameplay camera see through to it) and
    /// puts the pivot at its default height.
    /// Called by the game manager's start-up.
    /// </summary>
    public void Init()
    {
        UI = UIManager.Instance;
        gameManager = GameManager.Instance;
        DefaultCameraMoveSpeed = MoveSpeed;
        DefaultCameraRotationSpeed = RotationSpeed;
        if (!MainCamera.Alive())
        {
            Log.Warning($"CameraManager on '{Name}' has no orbit camera; the rig is not set up.");
            return;
        }
        var root = MainCamera!.Transform;
        CamPivot = root.ChildCount > 0 ? root.GetChild(0) : null;
        var playerController = gameManager?.Player;
        if (playerController.Alive())
        {
            var neck = playerController!.GetBoneTransform(HumanBone.Neck);
            MainCamera.SetTarget(neck ?? playerController.Transform);
            // What stands between the camera and the player is seen through (a trunk, a post, a fighter).
            if (GamePlayCamera.Alive()) GamePlayCamera!.SeeThroughTarget = neck ?? playerController.Transform;
            Controller = playerController.GetComponent<ThirdPersonInput>();
            swim = playerController.GetComponent<SwimMechanics>();
        }
        else
        {
            Log.WarningOnce($"camera-no-player-{Name}", $"CameraManager on '{Name}': the game manager has no player; the rig keeps its own target.");
        }
        if (CamPivot != null) CamPivot.LocalPosition = new Vector3(0f, MainCameraDefaultPivot, 0f);
        var camera = GamePlayCamera.Alive() ? GamePlayCamera!.Transform : MainCamera.m_Cam;
        if (camera != null)
        {
            _cameraRestRotation = camera.LocalRotation;
            _hasRestRotation = true;
        }
    }

    /// <summary>
    /// Turns the rig root like <paramref name="t"/> (local rotation), gives the orbit camera the player's heading,
    /// and puts the rig at its follow point at once, so a level start or a cutscene's end does not glide there.
    /// </summary>
    public void SetCameraRotationAndPosition(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!MainCamera.Alive()) return;
        var root = MainCamera!.Transform;
        root.LocalRotation = t.LocalRotation;
        var player = PlayerTransform();
        if (player != null) MainCamera.m_LookAngle = player.EulerAnglesDegrees.Y;
        var follow = MainCamera.Target.Alive() ? MainCamera.Target : player;
        if (follow != null) root.Position = follow.Position;
    }

    /// <summary>Sets the point the camera glides to in focus mode.</summary>
    public void SetTarget(Transform? t) => Target = t;

    /// <summary>
    /// Switches focus mode: the rig, its wall protector and its shaker stop (or start again), the on-screen
    /// controls fade out and stop taking touches (or come back), the player loses (or regains) control, and the
    /// camera looks at <paramref name="FocusHead"/>'s head in focus mode (none: at <see cref="Target"/>'s rotation).
    /// </summary>
    public void Focus(bool isFocus, AnimationController? FocusHead)
    {
        focus = isFocus;
        var camera = GamePlayCamera.Alive() ? GamePlayCamera!.Transform : MainCamera?.m_Cam;
        if (MainCamera.Alive())
        {
            // The rig root goes to the player; the camera below it keeps its place while the glide begins.
            var root = MainCamera!.Transform;
            var player = PlayerTransform();
            Vector3 keepPosition = camera?.Position ?? default;
            Quaternion keepRotation = camera?.Rotation ?? Quaternion.Identity;
            if (player != null)
            {
                var follow = MainCamera.Target.Alive() ? MainCamera.Target! : player;
                root.SetPositionAndRotation(follow.Position, player.Rotation);
            }
            if (isFocus && camera != null) camera.SetPositionAndRotation(keepPosition, keepRotation);
            MainCamera.Enabled = !isFocus;
        }
        if (WallProtector.Alive()) WallProtector!.Enabled = !isFocus;
        if (Shaker.Alive()) Shaker!.Enabled = !isFocus;
        // Back in the rig, the camera looks along its pivot again (the wall protector puts its position back).
        if (!isFocus && camera != null && _hasRestRotation) camera.LocalRotation = _cameraRestRotation;

        var ui = UI.Alive() ? UI : UIManager.Instance;
        var controls = ui?.Controls;
        if (controls.Alive())
        {
            controls!.Alpha = isFocus ? 0f : 1f;
            controls.Interactable = !isFocus;
            controls.BlocksInput = !isFocus;
        }
        if (!Controller.Alive()) Controller = gameManager?.Player?.GetComponent<ThirdPersonInput>();
        if (Controller.Alive()) Controller!.CanControl = !isFocus;
        LookFocusHead = FocusHead;
    }

    /// <summary>Focus mode on <paramref name="target"/> at the speeds taken by <see cref="Init"/> (tap challenges).</summary>
    public void FocusThis(bool focus, Transform? target)
    {
        MoveSpeed = DefaultCameraMoveSpeed;
        RotationSpeed = DefaultCameraRotationSpeed;
        Target = target;
        Focus(focus, null);
    }

    /// <summary>Focus mode on <paramref name="target"/>, gliding at <paramref name="movespeed"/> and turning at <paramref name="rotationspeed"/> (the speeds of <see cref="Init"/> when leaving).</summary>
    public void FocusThis(bool focus, Transform? target, float movespeed, float rotationspeed)
    {
        if (focus)
        {
            MoveSpeed = movespeed;
            RotationSpeed = rotationspeed;
        }
        else
        {
            MoveSpeed = DefaultCameraMoveSpeed;
            RotationSpeed = DefaultCameraRotationSpeed;
        }
        Target = target;
        Focus(focus, null);
    }

    /// <summary>In focus mode, glides the gameplay camera towards <see cref="Target"/> and turns it to the speaker's head (or to the target's rotation).</summary>
    public void CameraMovement()
    {
        if (!focus || !Target.Alive()) return;
        var camera = GamePlayCamera.Alive() ? GamePlayCamera!.Transform : MainCamera?.m_Cam;
        if (camera == null) return;
        float dt = Time.DeltaTime;
        camera.Position = Vector3.Lerp(camera.Position, Target!.Position, MathUtil.Clamp01(dt * MoveSpeed));
        Quaternion wanted = Target.Rotation;
        var head = LookFocusHead.Alive() ? LookFocusHead!.GetBoneTransform(HumanBone.Head) : null;
        if (head != null)
        {
            var toHead = head.Position - camera.Position;
            if (toHead.LengthSquared() > 1e-8f) wanted = RotationMath.LookRotation(toHead);
        }
        camera.Rotation = Quaternion.Slerp(camera.Rotation, wanted, MathUtil.Clamp01(dt * RotationSpeed));
    }

    /// <summary>Moves the pivot towards its place of the moment: over the shoulder when locked on, the swimming height, or the default height.</summary>
    public void CameraSet()
    {
        if (!CamPivot.Alive()) return;
        float dt = Time.DeltaTime;
        var current = CamPivot!.LocalPosition;
        if (cameraLockOn.Alive() && cameraLockOn!.inBattle)
        {
            CamPivot.LocalPosition = Vector3.Lerp(current, cameraLockOn.LockPosion, MathUtil.Clamp01(LockPivotRate * dt));
        }
        else if (swim.Alive() && swim!.SwimMode)
        {
            var swimming = swim!;
            float h = swimming.UnderWater ? 0f : swimming.CameraPivotY;
            CamPivot.LocalPosition = Vector3.Lerp(current, new Vector3(0f, h, 0f), MathUtil.Clamp01(dt));
        }
        else
        {
            CamPivot.LocalPosition = Vector3.Lerp(current, new Vector3(0f, MainCameraDefaultPivot, 0f), MathUtil.Clamp01(dt));
        }
    }

    private Transform? PlayerTransform()
    {
        var player = gameManager.Alive() ? gameManager!.Player : GameManager.Instance?.Player;
        return player.Alive() ? player!.Transform : null;
    }
}
