// ArcheryMechanics: the player's bow. The weapon button switches between sword and bow: in bow mode the bow is in
// hand, the upper body bends towards the aim, the camera looks over the shoulder with the player turned to its
// heading, and the crosshair shows. Each physics step a ray from just ahead of the gameplay camera puts the aim point
// on the first thing on the aiming layers in the line of sight; holding "Fire" draws ("Shoot") and zooms in, and
// letting go once the archer layer holds its "Aim" state looses an arrow from the camera along the view. The draw
// animation's events hide and show the nocked arrow and the aim bend.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Abilities;

public class ArcheryMechanics : Component
{
    /// <summary>Layer of the animation controller that carries the bow, and the state in which an arrow may leave.</summary>
    public const int ArcherLayer = 2;

    public const string AimState = "Aim";

    /// <summary>How far ahead of the camera the aiming ray starts, metres (past the player's own body).</summary>
    public const float AimRayStart = 2f;

    /// <summary>Bow mode is on (true before set-up; the set-up switches to the sword).</summary>
    public bool InArcherMode = true;

    /// <summary>The weapons handed over by the character model (PlayerWeapons): bow and sword on the back and in
    /// the hands, the nocked arrow, the bow's aim point and the aim bend.</summary>
    public WeaponSet Weapons = new();

    /// <summary>The arrow template (carries <see cref="Arrows"/>).</summary>
    public PhysicsBody? ArrowTemplate;

    /// <summary>Launch force, in force mode.</summary>
    public float ArrowForce = 5000f;

    /// <summary>Field of view, degrees, approached while drawing.</summary>
    public float CameraZoom = 10f;

    /// <summary>Orbit camera distance written on each mode switch.</summary>
    public float distance = 1.5f;

    /// <summary>Orbit camera height written on each mode switch.</summary>
    public float height;

    /// <summary>Orbit camera sideways offset written on each mode switch.</summary>
    public float side = 0.45f;

    /// <summary>Layers the aiming ray can hit.</summary>
    public LayerMask ArcherEnemy = LayerMask.Nothing;

    /// <summary>An arrow may be loosed now (the archer layer plays "Aim").</summary>
    [NotCopied] public bool CanShoot = true;

    /// <summary>The gameplay camera's own field of view (read on set-up).</summary>
    [NotCopied] public float DefaultCameraZoom;

    /// <summary>The first child of the gameplay camera: where the aim is, the aim bend's target (found on set-up).</summary>
    [NotCopied] public Transform? AimPoint;

    [NotCopied] public PlayerFighter? player;

    /// <summary>The movement controller on this object (taken by <see cref="Init"/>).</summary>
    [NotCopied] public ThirdPersonMovementController? Controller;

    [NotCopied] public AnimationController? m_Animator;
    [NotCopied] public CameraManager? cameraManager;
    [NotCopied] public UIManager? UI;

    // A release of "Fire" waits here for the next physics step: input changes once a frame, and a frame may run no
    // step (the release would be lost) or several (the same release would loose several arrows).
    private bool _released;

    protected override void OnTick()
    {
        if (World.Input.GetButtonUp("Fire")) _released = true;
    }

    protected override void OnPhysicsStep() => ArcheryHandler();

    /// <summary>
    /// Takes the aim bend, the player, its controller and animation controller, the camera manager and interface, the
    /// camera's field of view and aim point; makes the weapon button switch modes; and switches to the sword.
    /// </summary>
    public virtual void Init()
    {
        Weapons.AimSolver ??= GetComponentInChildren<AimIK>();
        player = GetComponent<PlayerFighter>();
        Controller = GetComponent<ThirdPersonMovementController>();
        m_Animator = GetComponent<AnimationController>();
        cameraManager = CameraManager.Instance;
        UI = UIManager.Instance;

        var camera = cameraManager?.GamePlayCamera;
        if (camera.Alive())
        {
            DefaultCameraZoom = camera!.FieldOfView;
            var children = camera.Transform.Children;
            AimPoint = children.Count > 0 ? children[0] : null;
        }
        if (Weapons.AimSolver.Alive()) Weapons.AimSolver!.Target = AimPoint;

        var button = UI?.archerModeBtn;
        if (button.Alive())
        {
            button!.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(ArcherMode);
        }
        _released = false;
        InArcherMode = true;
        ArcherMode();
    }

    /// <summary>
    /// Switches between sword and bow: the weapons shown, the controller's bow stance, the aim bend, the orbit
    /// camera's player lock and framing, the shake and wall protection (off with the bow), the field of view.
    /// </summary>
    public virtual void ArcherMode()
    {
        var w = Weapons;
        SetActive(w.HandSword, InArcherMode);
        InArcherMode = !InArcherMode;
        bool m = InArcherMode;
        SetActive(w.ShowSword, m);
        SetActive(w.ShowBow, !m);
        SetActive(w.HandBow, m);
        SetActive(w.ShowArrow, m);
        if (Controller.Alive()) Controller!.ArcherMode = m;
        if (Weapons.AimSolver.Alive()) Weapons.AimSolver!.Enabled = m;

        var manager = cameraManager.Alive() ? cameraManager : CameraManager.Instance;
        var orbit = manager?.MainCamera;
        if (orbit.Alive())
        {
            orbit!.PlayerLock = m;
            orbit.Distance = distance;
            orbit.Height = height;
            orbit.Side = side;
            if (!m) orbit.Archery = false;
        }
        if (manager?.Shaker.Alive() == true) manager.Shaker!.Enabled = !m;
        if (manager?.WallProtector.Alive() == true) manager.WallProtector!.Enabled = !m;
        if (manager?.GamePlayCamera.Alive() == true) manager.GamePlayCamera!.FieldOfView = DefaultCameraZoom;
    }

    /// <summary>Each physics step in bow mode: the aim point, whether an arrow may leave, and the draw, zoom and release.</summary>
    public void ArcheryHandler()
    {
        bool released = _released;
        _released = false;
        if (!InArcherMode) return;
        var camera = cameraManager?.GamePlayCamera;
        if (!camera.Alive()) return;

        var view = camera!.Transform;
        var forward = view.Forward;
        if (World.Physics.Raycast(view.Position + forward * AimRayStart, forward, out var hit, float.PositiveInfinity, ArcherEnemy))
        {
            if (AimPoint.Alive()) AimPoint!.Position = hit.Point;
            if (Weapons.BowAimPoint.Alive()) Weapons.BowAimPoint!.LookAt(hit.Point, Vector3.UnitY);
        }

        CanShoot = m_Animator.Alive() && m_Animator!.GetCurrentStateName(ArcherLayer) == AimState;

        float t = Time.DeltaTime;
        var orbit = cameraManager!.MainCamera;
        if (World.Input.GetButton("Fire"))
        {
            camera.FieldOfView = Blend(camera.FieldOfView, CameraZoom, 2f * t);
            m_Animator?.SetBool("Shoot", true);
            if (orbit.Alive()) orbit!.Archery = true;
        }
        else if (released)
        {
            LunchArrow();
        }
        else
        {
            camera.FieldOfView = Blend(camera.FieldOfView, DefaultCameraZoom, 2f * t);
        }
    }

    /// <summary>Looses an arrow from the gameplay camera along its view, when one may leave now.</summary>
    public void LunchArrow()
    {
        if (!CanShoot) return;
        CanShoot = false;
        var manager = cameraManager.Alive() ? cameraManager : CameraManager.Instance;
        var camera = manager?.GamePlayCamera;
        if (camera.Alive() && ArrowTemplate.Alive())
        {
            var view = camera!.Transform;
            var forward = view.Forward;
            var rotation = view.Rotation * EulerAngles.ToQuaternion(forward);
            var arrow = World.Instantiate(ArrowTemplate!, view.Position, rotation);
            arrow.AddForce(forward * ArrowForce, ForceMode.Force);
        }
        else if (!ArrowTemplate.Alive())
        {
            Log.WarningOnce($"archery-{Name}", $"ArcheryMechanics on '{Name}' has no arrow template; nothing is loosed.");
        }
        SetActive(Weapons.ShowArrow, false);
        m_Animator?.SetBool("Shoot", false);
        if (manager?.MainCamera.Alive() == true) manager.MainCamera!.Archery = false;
    }

    /// <summary>Draw animation event: the aim bend lets go while the arrow is taken.</summary>
    public void ArrowDrawStart()
    {
        if (Weapons.AimSolver.Alive()) Weapons.AimSolver!.Enabled = false;
    }

    // The draw goes on playing on the archer layer (at no weight) when the bow is put away in the middle of it, so
    // its last two events act only in bow mode: a nocked arrow or the aim bend would stay on with the sword.

    /// <summary>Draw animation event: the arrow is on the string (in bow mode).</summary>
    public void ArrowDraw()
    {
        if (InArcherMode) SetActive(Weapons.ShowArrow, true);
    }

    /// <summary>Draw animation event: the aim bend holds again (in bow mode).</summary>
    public void ArrowDrawEnd()
    {
        if (InArcherMode && Weapons.AimSolver.Alive()) Weapons.AimSolver!.Enabled = true;
    }

    private static float Blend(float from, float to, float factor) => from + (to - from) * Math.Clamp(factor, 0f, 1f);

    private static void SetActive(SceneObject? o, bool value)
    {
        if (o.Alive()) o!.SetActive(value);
    }
}
