// CameraLockOn: the target lock of the gameplay camera, on the rig root. Ten times a second (game time) it looks
// for living fighters in a cone ahead of the rig with a clear line of sight, nearest first, and shows the lock-on
// button while one is there. Locking on switches the rig into lock-on focus at the nearest target (the orbit
// camera turns towards it, the pivot moves over the shoulder) and the player's movement into battle mode; the
// unlock button, a fighter's death or the target's death switch it back. It does not move the pivot itself
// (CameraManager does) and never locks while the player holds the bow.
using System.Collections;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Player;

/// <summary>Finds lockable fighters in view and switches the camera rig and the player into and out of battle mode.</summary>
public class CameraLockOn : Component
{
    /// <summary>Pitch of the rig's pivot while locked on, degrees.</summary>
    public const float LockedPivotPitch = 25f;

    /// <summary>Most colliders one search looks at.</summary>
    public const int MaxCandidates = 64;

    /// <summary>Local position of the pivot while locked on (right, up, back), metres.</summary>
    public Vector3 LockPosion = new(1.5f, 2.5f, -2f);

    /// <summary>Period of the target search, seconds of game time (it slows with slow motion and stops at time scale 0).</summary>
    public float RunTimePerSecond = 0.1f;

    /// <summary>Height above the rig root from which the line of sight is tested, metres.</summary>
    public float RayCastOffSet = 2f;

    /// <summary>Search radius, metres.</summary>
    public float viewRadius = 15f;

    /// <summary>Full width of the search cone, degrees, 0..360 (clamped).</summary>
    public float viewAngle = 90f;

    /// <summary>Layers of lockable fighters.</summary>
    public LayerMask targetMask = LayerMask.Nothing;

    /// <summary>Layers that block the line of sight.</summary>
    public LayerMask obstacleMask = LayerMask.Nothing;

    /// <summary>The fighters found by the last search, nearest to the rig first.</summary>
    [NotCopied] public List<Transform> visibleTargets = new();

    /// <summary>Shown while a target is visible and the player is not locked on.</summary>
    public Button? LockOnButton;

    /// <summary>Shown while locked on.</summary>
    public Button? unLockBtn;

    /// <summary>The jump button's image; it shows the dash art in battle.</summary>
    public Image? Jump;

    /// <summary>Jump button art: index 0 normal, index 1 in battle (dash).</summary>
    public List<Sprite> jumpsprite = new();

    /// <summary>The orbit camera on this object (taken on first tick).</summary>
    [NotCopied] public OrbitCamera? cam;

    /// <summary>The player's fighter (the one on the game manager's player controller), taken on first tick.</summary>
    [NotCopied] public Humanoid? player;

    /// <summary>The game manager, taken on first tick.</summary>
    [NotCopied] public GameManager? manager;

    /// <summary>Locked on; read through <see cref="InBattleMode"/>.</summary>
    [NotCopied] public bool inBattle;

    private TimedSequence? _search;
    private readonly List<Collider> _candidates = new(MaxCandidates);
    private readonly List<float> _distances = new();

    /// <summary>Locked on (read and written without side effects; <see cref="BattleMode(bool)"/> switches the rig).</summary>
    public bool InBattleMode
    {
        get => inBattle;
        set => inBattle = value;
    }

    protected override void OnActivated() => _search = StartSequence(SearchLoop());

    protected override void OnDeactivated()
    {
        StopSequence(_search);
        _search = null;
    }

    protected override void OnFirstTick()
    {
        TakeReferences();
        if (LockOnButton.Alive())
        {
            LockOnButton!.OnClick.AddListener(() => BattleMode(true));
            LockOnButton.SceneObject.SetActive(false);
        }
        if (unLockBtn.Alive())
        {
            unLockBtn!.OnClick.AddListener(() => BattleMode(false));
            unLockBtn.SceneObject.SetActive(false);
        }
    }

    private void TakeReferences()
    {
        cam = GetComponent<OrbitCamera>();
        manager = GameManager.Instance;
        var playerController = manager?.Player;
        player = playerController.Alive() ? playerController!.GetComponent<Humanoid>() : null;
        // A level without a game manager (a test yard) still locks on for the object tagged "Player".
        if (!player.Alive()) player = World.FindWithTag(Tags.Player)?.GetComponent<Humanoid>();
    }

    private IEnumerator SearchLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(RunTimePerSecond);
            FindVisibleTargets();
            DropLostTarget();
        }
    }

    /// <summary>One search: fills <see cref="visibleTargets"/> and shows or hides the lock-on button.</summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        _distances.Clear();
        var physics = World.Physics;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var up = Vector3.UnitY * RayCastOffSet;
        float halfAngle = Math.Clamp(viewAngle, 0f, 360f) * 0.5f;
        physics.OverlapSphere(origin, MathF.Max(0f, viewRadius), _candidates, targetMask);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var collider = _candidates[i];
            var target = collider.Transform;
            var offset = target.Position - origin;
            float distance = offset.Length();
            if (distance < 1e-5f) continue;
            var dir = offset / distance;
            if (!(RotationMath.Angle(forward, dir) < halfAngle)) continue;
            // The sight line runs parallel to the line to the target, RayCastOffSet higher.
            if (physics.Raycast(origin + up, dir, out _, distance, obstacleMask)) continue;
            var fighter = collider.SceneObject.GetComponent<Humanoid>();
            if (fighter == null || fighter.isDead) continue;
            if (visibleTargets.Contains(target)) continue; // a fighter with two colliders on the mask
            int at = _distances.Count;
            while (at > 0 && _distances[at - 1] > distance) at--;
            _distances.Insert(at, distance);
            visibleTargets.Insert(at, target);
        }
        _candidates.Clear();
        if (LockOnButton.Alive())
            LockOnButton!.SceneObject.SetActive(visibleTargets.Count > 0 && !(unLockBtn.Alive() && unLockBtn!.SceneObject.ActiveSelf));
    }

    /// <summary>Locks on (at the nearest visible target) or off. Nothing happens while the player holds the bow.</summary>
    public void BattleMode(bool On)
    {
        if (!cam.Alive() || !player.Alive()) TakeReferences();
        var controller = PlayerController();
        if (controller != null && controller.ArcherMode) return;

        inBattle = On;
        var archerButton = UIManager.Instance?.archerModeBtn;
        if (archerButton.Alive()) archerButton!.Interactable = !On;
        if (cam.Alive()) cam!.focus = On;
        if (visibleTargets.Count > 0 && cam.Alive())
        {
            var point = LockPointOf(visibleTargets[0]);
            if (point != null) cam!.focusTarget = point;
        }
        if (controller != null) controller.BattleMode = On;
        if (unLockBtn.Alive()) unLockBtn!.SceneObject.SetActive(On);
        // The two buttons are one toggle: the lock-on button goes the moment the unlock button comes.
        if (LockOnButton.Alive()) LockOnButton!.SceneObject.SetActive(!On && visibleTargets.Count > 0);
        if (cam.Alive()) cam!.xRotationAnglePivot = On ? LockedPivotPitch : 0f;
        if (Jump.Alive() && jumpsprite.Count >= 2) Jump!.Sprite = jumpsprite[On ? 1 : 0];
    }

    /// <summary>
    /// As <see cref="BattleMode(bool)"/>, except that a lock-off with <paramref name="LockForOthers"/> keeps the lock
    /// while a living fighter is in view: on the current target while it still fights, else on the nearest one.
    /// </summary>
    public void BattleMode(bool On, bool LockForOthers)
    {
        var controller = PlayerController();
        if (controller != null && controller.ArcherMode) return;
        if (On || visibleTargets.Count == 0 || !LockForOthers)
        {
            BattleMode(On);
            return;
        }
        if (!cam.Alive()) TakeReferences();
        if (!cam.Alive()) return;
        if (StillFights(cam!.focusTarget)) return;
        for (int i = 0; i < visibleTargets.Count; i++)
        {
            var candidate = visibleTargets[i];
            if (!StillFights(candidate)) continue;
            var point = LockPointOf(candidate);
            if (point == null) continue;
            cam.focusTarget = point;
            return;
        }
        // Everyone in view has fallen since the last search: nobody is left to hold the lock on.
        BattleMode(false);
    }

    /// <summary>True while locked on to <paramref name="fighter"/> (the camera's focus target is one of its points).</summary>
    public bool IsLockedOn(Humanoid fighter)
    {
        if (!inBattle || !cam.Alive() || !cam!.focusTarget.Alive()) return false;
        return cam.focusTarget!.SceneObject.GetComponentInParent<Humanoid>() == fighter;
    }

    /// <summary>The point the camera aims at for a target: an AI's lock-on point, a fighter's boss point, else the target itself.</summary>
    public static Transform? LockPointOf(Transform target)
    {
        if (!target.Alive()) return null;
        var o = target.SceneObject;
        var ai = o.GetComponent<AI.AI>();
        if (ai != null) return ai.LockOnPoint.Alive() ? ai.LockOnPoint : target;
        var fighter = o.GetComponent<Humanoid>();
        if (fighter != null) return fighter.LockOnPointBoss.Alive() ? fighter.LockOnPointBoss : target;
        return null;
    }

    // A lock whose target has died or gone is dropped at the next search (onto another fighter in view, or off),
    // whoever the target is — the AI's death hands it over itself, a plain fighter's does not.
    private void DropLostTarget()
    {
        if (!inBattle || !cam.Alive()) return;
        var target = cam!.focusTarget;
        if (target == null) return;
        if (StillFights(target)) return;
        BattleMode(false, true);
    }

    private static bool StillFights(Transform? point)
    {
        if (!point.Alive() || !point!.SceneObject.ActiveInHierarchy) return false;
        var fighter = point.SceneObject.GetComponentInParent<Humanoid>();
        return fighter == null || !fighter.isDead;
    }

    private ThirdPersonMovementController? PlayerController()
    {
        if (!player.Alive()) return null;
        return player!.Controller.Alive() ? player.Controller : player.GetComponent<ThirdPersonMovementController>();
    }
}
