// CameraRigKit: builds the gameplay camera rig of a level — the rig root (orbit camera, wall protector, lock-on,
// shaker, camera manager), its pivot and the gameplay camera below it — with the lock-on's marker and, for
// levels without the in-level interface, a pair of lock-on buttons. Every authored value of the rig is here, in
// one place. The level's game manager sets the rig up at start (CameraManager.Init follows the player's neck).
// It builds no interface of its own unless asked (BuildLockOnButtons) and no player.
using System.Numerics;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Player;

/// <summary>The parts of a built camera rig.</summary>
public sealed record CameraRig(
    SceneObject Root,
    SceneObject Pivot,
    Camera Camera,
    OrbitCamera Orbit,
    CameraWallProtector WallProtector,
    CameraLockOn LockOn,
    CameraShaker Shaker,
    CameraManager Manager,
    LockOnMarker Marker);

/// <summary>The widgets of the in-level interface that the lock-on drives.</summary>
/// <param name="LockOn">Shown while a fighter can be locked on to.</param>
/// <param name="Unlock">Shown while locked on.</param>
/// <param name="Jump">The jump button's image (it shows the dash art in battle), if any.</param>
/// <param name="JumpSprites">The jump art: normal, then battle (dash).</param>
/// <param name="Switch">Shown while locked on with another fighter in view: moves the lock to the next one.</param>
public sealed record LockOnWidgets(Button LockOn, Button Unlock, Image? Jump = null, IReadOnlyList<Sprite>? JumpSprites = null, Button? Switch = null);

public static class CameraRigKit
{
    // ---- authored values of the rig ----

    /// <summary>Name of the rig's root object (the camera manager lives on it).</summary>
    public const string RootName = "Camera Rig";

    /// <summary>Vertical field of view (degrees) and clipping planes (metres) of the gameplay camera.</summary>
    public const float FieldOfView = 55f, NearClip = 0.1f, FarClip = 250f;

    /// <summary>Name of the camera's aim point, and how far ahead of the camera it starts, metres.</summary>
    public const string AimPointName = "Aim Point";

    public const float AimPointDistance = 30f;

    /// <summary>Metres the camera sits behind the pivot (the distance the wall protector returns to).</summary>
    public const float CameraDistance = 4.2f;

    /// <summary>Tilt the rig starts with, degrees down, so the followed neck sits below the middle of the view.</summary>
    public const float StartTilt = 10f;

    /// <summary>Height of the pivot above the followed neck in normal play, metres: over the head, so a camera pulled in to the pivot looks past it.</summary>
    public const float PivotHeight = 0.5f;

    /// <summary>
    /// The pivot's place while locked on (right, up, back of the followed neck), metres: high enough that the
    /// lock-on pitch of the pivot centres a fighter about four metres ahead.
    /// </summary>
    public static readonly Vector3 LockPivot = new(0.9f, 1.4f, -1.2f);

    /// <summary>Follow rate of the rig (per second): high enough that a sprint leaves the rig well under a metre behind.</summary>
    public const float FollowRate = 9f;

    /// <summary>Degrees per unit of look input; tilt limits down and up, degrees.</summary>
    public const float TurnSpeed = 1.5f, TiltDown = 60f, TiltUp = 35f;

    /// <summary>Rate of the lock-on turn and of the player-lock turn, per second.</summary>
    public const float LockTurnRate = 3.5f;

    /// <summary>Largest pitch of the rig towards a locked fighter, degrees, on top of the lock-on pitch of the pivot.</summary>
    public const float LockPitchLimit = 6f;

    /// <summary>Seconds the view takes to tilt back to <see cref="StartTilt"/> once a lock ends.</summary>
    public const float TiltRecentreTime = 0.6f;

    /// <summary>Metres within which the lock-on sees a fighter in any direction (one fighting the player at his back).</summary>
    public const float LockCloseRange = 3f;

    /// <summary>Metres a fighter's feet may be above or below the player's for the lock-on to count him within reach.</summary>
    public const float LockReachHeight = 1.6f;

    /// <summary>Look input of a sideways flick that switches the lock to the next fighter.</summary>
    public const float SwitchFlick = 40f;

    /// <summary>Lock-on search radius (metres), cone width (degrees) and the height of the sight line above the neck (metres).</summary>
    public const float ViewRadius = 14f, ViewAngle = 110f, SightHeight = 0.3f;

    /// <summary>Wall protector: probe radius (room kept to walls), closest distance, move-in and return times.</summary>
    public const float ProbeRadius = 0.2f, ClosestDistance = 0.5f, ClipMoveTime = 0.05f, ReturnTime = 0.4f;

    /// <summary>Degrees the camera tilts down when a wall pushes it all the way in over the player's head.</summary>
    public const float PullInPitch = 30f;

    /// <summary>Width of the thin obstacles (trunks, posts, tower legs) that the camera sees past instead of being pulled in, metres.</summary>
    public const float ThinObstacleWidth = 1f;

    /// <summary>Radius round the player's neck that the camera sees through what stands before it, metres.</summary>
    public const float SeeThroughRadius = 0.9f;

    /// <summary>Camera shake per unit of magnitude: metres along the camera's axes, degrees about them.</summary>
    public static readonly Vector3 ShakePosition = new(0.05f, 0.05f, 0.03f), ShakeRotation = new(0.6f, 0.6f, 0.8f);

    /// <summary>The jolts of a heavy blow (a finisher, a blow to the player) and of a fighter falling: sharp, and gone in under a second.</summary>
    public static readonly ShakeSettings HeavyHitShake = new(3f, 14f, 0.04f, 0.45f), DeathShake = new(4f, 12f, 0.05f, 0.8f);

    /// <summary>The marker over the locked fighter: colour, size (radius, height in metres).</summary>
    public static readonly Vector4 MarkerColor = new(1f, 0.25f, 0.12f, 1f);
    public const float MarkerRadius = 0.13f, MarkerHeight = 0.28f;

    /// <summary>The player's actions that press the lock-on buttons and the switch-target button (Tab / right
    /// shoulder and X / right stick press by default, rebindable).</summary>
    public const string LockOnAction = "LockOn", SwitchTargetAction = "SwitchTarget";

    private static readonly Lazy<Material> MarkerMaterial = new(() => new Material(Material.UnlitShader, "Lock-On Marker") { Color = MarkerColor });

    /// <summary>
    /// Builds the rig in <paramref name="scene"/>: placed behind <paramref name="player"/> when given (facing its way),
    /// locking on to fighters on <paramref name="targets"/> (default: layer Enemy) whose line of sight
    /// <paramref name="sightBlockers"/> (default: layer Ground) do not cut, and driving <paramref name="widgets"/> when
    /// given. The level's game manager must hold the player so that its start-up can set the rig up.
    /// </summary>
    public static CameraRig Build(Scene scene, Transform? player = null, LockOnWidgets? widgets = null,
        LayerMask? targets = null, LayerMask? sightBlockers = null, bool audioListener = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(RootName);
        var pivot = scene.CreateObject("Pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, PivotHeight, 0f);
        var cameraObject = scene.CreateObject("Main Camera", pivot.Transform);
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent(new Camera
        {
            FieldOfView = FieldOfView, NearClip = NearClip, FarClip = FarClip, SeeThroughRadius = SeeThroughRadius, FollowsPlayerFieldOfView = true,
        });
        // The camera's first child: where the bow aims (the aiming ray moves it onto what it sees).
        scene.CreateObject(AimPointName, cameraObject.Transform).Transform.LocalPosition = new Vector3(0f, 0f, AimPointDistance);
        if (audioListener) cameraObject.AddComponent<AudioListener>();

        float yaw = 0f;
        if (player != null)
        {
            yaw = player.EulerAnglesDegrees.Y;
            root.Transform.SetPositionAndRotation(player.Position, EulerAngles.ToQuaternion(0f, yaw, 0f));
        }

        var orbit = root.AddComponent(new OrbitCamera
        {
            m_Target = player,
            m_AutoTargetPlayer = true,
            // The rig follows after the frame, once the player's body has its drawn pose for the frame: following
            // at the physics rate would stutter against a frame rate that is not a multiple of it.
            m_UpdateType = TargetFollower.UpdateType.AfterFrame,
            m_MoveSpeed = FollowRate,
            m_TurnSpeed = TurnSpeed,
            m_TiltMax = TiltDown,
            m_TiltMin = TiltUp,
            m_LockCursor = true,
            m_LookAngle = yaw,
            m_TiltAngle = StartTilt,
            PlayerLockSpeed = LockTurnRate,
            FocusPitchLimit = LockPitchLimit,
            TiltRestAngle = StartTilt,
            TiltRecentreTime = TiltRecentreTime,
            Distance = CameraDistance,
        });
        var protector = root.AddComponent(new CameraWallProtector
        {
            sphereCastRadius = ProbeRadius,
            closestDistance = ClosestDistance,
            clipMoveTime = ClipMoveTime,
            returnTime = ReturnTime,
            PullInPitch = PullInPitch,
            ThinObstacleWidth = ThinObstacleWidth,
        });
        var lockOn = root.AddComponent(new CameraLockOn
        {
            LockPosion = LockPivot,
            RayCastOffSet = SightHeight,
            viewRadius = ViewRadius,
            viewAngle = ViewAngle,
            targetMask = targets ?? LayerMask.Of(ProjectSettings.Enemy),
            obstacleMask = sightBlockers ?? LayerMask.Of(ProjectSettings.Ground),
            ReachHeight = LockReachHeight,
            CloseRange = LockCloseRange,
            SwitchFlick = SwitchFlick,
            LockOnButton = widgets?.LockOn,
            unLockBtn = widgets?.Unlock,
            SwitchTargetButton = widgets?.Switch,
            Jump = widgets?.Jump,
            jumpsprite = widgets?.JumpSprites is { } sprites ? [.. sprites] : [],
        });
        var shaker = root.AddComponent(new CameraShaker { PositionInfluence = ShakePosition, RotationInfluence = ShakeRotation });
        var manager = root.AddComponent(new CameraManager
        {
            MainCameraDefaultPivot = PivotHeight,
            MainCamera = orbit,
            WallProtector = protector,
            GamePlayCamera = camera,
            cameraLockOn = lockOn,
            Shaker = shaker,
            HeavyHitShake = HeavyHitShake,
            DeathShake = DeathShake,
        });
        root.AddComponent<CameraRigReport>();

        var markerObject = scene.CreateObject("Lock-On Marker");
        var visual = scene.CreateObject("Marker Point", markerObject.Transform);
        visual.Transform.LocalRotation = EulerAngles.ToQuaternion(180f, 0f, 0f); // tip down
        visual.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Cone(MarkerRadius, MarkerHeight, 8, "Lock-On Marker"), SharedMaterial = MarkerMaterial.Value });
        visual.SetActive(false);
        var marker = markerObject.AddComponent(new LockOnMarker { LockOn = lockOn, Visual = visual });

        return new CameraRig(root, pivot, camera, orbit, protector, lockOn, shaker, manager, marker);
    }

    /// <summary>
    /// The lock-on and unlock buttons for a level without the in-level interface: two round buttons on the right
    /// of <paramref name="parent"/> (a canvas or the on-screen controls group), pressed by the lock-on action.
    /// </summary>
    public static LockOnWidgets BuildLockOnButtons(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var next = LockButton(parent, "Switch Target", "NEXT", 96f);
        next.Layout().Place(Anchor.Right, new Vector2(-90f, -90f), new Vector2(96f, 96f));
        next.ShortcutInput = SwitchTargetAction;
        return new LockOnWidgets(LockButton(parent, "Lock On", "LOCK"), LockButton(parent, "Unlock", "FREE"), Switch: next);
    }

    private static Button LockButton(Transform parent, string name, string caption, float size = 132f)
    {
        var button = InterfaceBuilder.CreateRoundButton(parent, name, null, size);
        button.Layout().Place(Anchor.Right, new Vector2(-70f, 40f), new Vector2(size, size));
        button.ShortcutInput = LockOnAction;
        float inset = size * 30f / 132f;
        var ring = InterfaceBuilder.CreateImage(button.Transform, "Ring", MarkerColor, Sprite.Ring(6f));
        ring.RaycastTarget = false;
        ring.Layout().Stretch(inset, inset, inset, inset);
        var label = InterfaceBuilder.CreateLabel(button.Transform, "Label", caption, 26f * size / 132f, TextFont.Heading);
        label.Layout().Stretch(0f, size * 84f / 132f, 0f, -26f * size / 132f);
        return button;
    }
}
