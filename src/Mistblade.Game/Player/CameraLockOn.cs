// CameraLockOn: the target lock of the gameplay camera, on the rig root. Ten times a second (game time) it looks
// for living fighters in a cone ahead of the rig with a clear line of sight to their lock-on point, and ranks them:
// a fighter that has just struck the player and can be reached first, then the others he can reach (standing
// within his height band and joined to him by the level's navigation mesh), then the ones he cannot (an archer on
// a tower), each group nearest first. It shows the lock-on button while one is there. Locking on switches the rig
// into lock-on focus at the first of them (the orbit camera turns towards it, the pivot moves over the shoulder)
// and the player's movement into battle mode. While locked on, a sideways flick of the look input or the switch
// button moves the lock to the next fighter on that side, and a lock on a fighter that is not fighting the player
// passes to the one who strikes him. The unlock button, or the death of the last fighter in view, switches it
// back. It does not move the pivot itself (CameraManager does) and never locks while the player holds the bow.
using System.Collections;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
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

    /// <summary>The fighters found by the last search, the most fitting target first (see the class notes).</summary>
    [NotCopied] public List<Transform> visibleTargets = new();

    /// <summary>Metres within which a fighter counts as in view whatever his direction (one at the player's back fights him too).</summary>
    public float CloseRange;

    /// <summary>Metres a fighter's feet may stand above or below the player's and still be within his reach.</summary>
    public float ReachHeight = 1.6f;

    /// <summary>Seconds after a fighter's blow during which he counts as the player's attacker.</summary>
    public float AttackerMemory = 3f;

    /// <summary>Look input (summed, fading over <see cref="SwitchFlickTime"/>) that a sideways flick needs to switch targets.</summary>
    public float SwitchFlick = 40f;

    /// <summary>Seconds over which the summed look input of a flick fades.</summary>
    public float SwitchFlickTime = 0.15f;

    /// <summary>Shown while locked on with another fighter in view; moves the lock to the next one.</summary>
    public Button? SwitchTargetButton;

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
    private readonly List<float> _order = new();
    private readonly NavigationPath _reach = new();
    private float _flick;
    private bool _flickArmed = true;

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
        if (SwitchTargetButton.Alive())
        {
            SwitchTargetButton!.OnClick.AddListener(() => SwitchTarget(1));
            SwitchTargetButton.SceneObject.SetActive(false);
        }
    }

    // A sideways flick of the look input while locked on switches targets (the orbit camera reads the look input
    // into its x in lock-on focus too, without turning by it).
    protected override void OnTick()
    {
        if (!inBattle || !cam.Alive())
        {
            _flick = 0f;
            _flickArmed = true;
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _flick = _flick * MathF.Exp(-dt / MathF.Max(SwitchFlickTime, 1e-3f)) + cam!.x;
        if (_flickArmed && MathF.Abs(_flick) >= SwitchFlick)
        {
            _flickArmed = false;
            SwitchTarget(Math.Sign(_flick));
        }
        else if (!_flickArmed && MathF.Abs(_flick) < SwitchFlick * 0.25f)
        {
            _flickArmed = true;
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
            TurnToAttacker();
            ShowSwitchButton();
        }
    }

    /// <summary>One search: fills <see cref="visibleTargets"/>, the most fitting target first, and shows or hides the lock-on button.</summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        _order.Clear();
        var physics = World.Physics;
        var origin = Transform.Position;
        var forward = Flat(Transform.Forward);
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
            // The cone is judged on the level: a fighter standing close in front of the player has his feet well
            // below the rig (at the player's neck) and would otherwise fall out of it under the view.
            var dir = Flat(offset);
            bool close = distance <= CloseRange;
            if (!close && (dir == Vector3.Zero || forward == Vector3.Zero || !(RotationMath.Angle(forward, dir) < halfAngle))) continue;
            var fighter = collider.SceneObject.GetComponent<Humanoid>();
            if (fighter == null || fighter.isDead) continue;
            if (visibleTargets.Contains(target)) continue; // a fighter with two colliders on the mask
            // The sight line runs RayCastOffSet above the line to the point the lock aims at (his chest, not his
            // feet: a rise of the ground before a fighter's feet does not hide a fighter standing in plain view).
            var aim = (LockPointOf(target) ?? target).Position - origin;
            float aimDistance = aim.Length();
            if (aimDistance > 1e-5f && physics.Raycast(origin + up, aim / aimDistance, out _, aimDistance, obstacleMask)) continue;
            float key = distance;
            int at = _order.Count;
            while (at > 0 && _order[at - 1] > key) at--;
            _order.Insert(at, key);
            visibleTargets.Insert(at, target);
        }
        _candidates.Clear();
        if (visibleTargets.Count > 1) RankByReach();
        if (LockOnButton.Alive())
            LockOnButton!.SceneObject.SetActive(visibleTargets.Count > 0 && !(unLockBtn.Alive() && unLockBtn!.SceneObject.ActiveSelf));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    // Puts the fighters in view in order of preference, each group nearest first (the list is nearest first): one
    // that has just struck the player and that he can reach, then the others he can reach, then the rest.
    private void RankByReach()
    {
        for (int i = 0; i < visibleTargets.Count; i++)
        {
            var fighter = visibleTargets[i].SceneObject.GetComponent<Humanoid>()!;
            int group = !Reachable(fighter) ? 2 : IsAttacker(fighter) ? 0 : 1;
            _order[i] = group * 1e6f + _order[i];
        }
        for (int i = 1; i < visibleTargets.Count; i++)
        {
            float key = _order[i];
            var target = visibleTargets[i];
            int j = i - 1;
            while (j >= 0 && _order[j] > key)
            {
                _order[j + 1] = _order[j];
                visibleTargets[j + 1] = visibleTargets[j];
                j--;
            }
            _order[j + 1] = key;
            visibleTargets[j + 1] = target;
        }
    }

    /// <summary>
    /// Whether the player can reach <paramref name="fighter"/> on foot: his feet within <see cref="ReachHeight"/> of the
    /// player's, and, on a level with a navigation mesh, a complete path from the player to him.
    /// </summary>
    public bool Reachable(Humanoid fighter)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        if (!player.Alive()) return true;
        var from = player!.Transform.Position;
        var to = fighter.Transform.Position;
        if (MathF.Abs(to.Y - from.Y) > ReachHeight) return false;
        var navigation = NavigationSystem.Of(World);
        if (navigation.LoadedMeshes.Count == 0) return true;
        return navigation.CalculatePath(from, to, NavigationAreas.AllAreas, _reach) && _reach.Status == NavigationPathStatus.Complete;
    }

    /// <summary>Whether <paramref name="fighter"/> struck the player within the last <see cref="AttackerMemory"/> seconds.</summary>
    public bool IsAttacker(Humanoid fighter) =>
        player is Player p && p.LastAttacker == fighter && Time.TimeAsDouble - p.LastAttackedAt <= AttackerMemory;

    /// <summary>Locks on (at the first of the visible targets) or off. Nothing happens while the player holds the bow.</summary>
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
        ShowSwitchButton();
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

    /// <summary>
    /// Moves the lock to the next fighter in view on the <paramref name="direction"/> side of the current one (positive:
    /// right, as the camera sees it), or round to the farthest one on the other side; false when there is nobody else.
    /// </summary>
    public bool SwitchTarget(int direction)
    {
        if (!inBattle || !cam.Alive() || direction == 0) return false;
        var current = FighterOf(cam!.focusTarget);
        var from = Transform.Position;
        float viewYaw = Transform.EulerAnglesDegrees.Y;
        float currentBearing = current != null ? Bearing(viewYaw, from, current.Transform.Position) : 0f;
        Transform? next = null, around = null;
        float nextTurn = float.PositiveInfinity, aroundTurn = float.PositiveInfinity;
        for (int i = 0; i < visibleTargets.Count; i++)
        {
            var candidate = visibleTargets[i];
            var fighter = FighterOf(candidate);
            if (fighter == null || fighter == current || fighter.isDead || !candidate.SceneObject.ActiveInHierarchy) continue;
            float turn = (Bearing(viewYaw, from, candidate.Position) - currentBearing) * MathF.Sign(direction);
            if (turn > 0f && turn < nextTurn) { nextTurn = turn; next = candidate; }
            if (turn <= 0f && turn < aroundTurn) { aroundTurn = turn; around = candidate; }
        }
        var chosen = next ?? around;
        var point = chosen != null ? LockPointOf(chosen) : null;
        if (point == null) return false;
        cam.focusTarget = point;
        ShowSwitchButton();
        return true;
    }

    // Degrees right of the view's heading at which a point lies, seen from the rig.
    private static float Bearing(float viewYaw, Vector3 from, Vector3 to)
    {
        var d = to - from;
        if (d.X * d.X + d.Z * d.Z < 1e-8f) return 0f;
        return MathUtil.DeltaAngle(viewYaw, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);
    }

    private static Humanoid? FighterOf(Transform? point) =>
        point.Alive() ? point!.SceneObject.GetComponentInParent<Humanoid>() : null;

    // A lock on a fighter who is not fighting the player (a computer fighter that has not seen him) passes to the one
    // who has just struck the player, when he is in view and within reach.
    private void TurnToAttacker()
    {
        if (!inBattle || !cam.Alive() || player is not Player p || !p.LastAttacker.Alive()) return;
        var attacker = p.LastAttacker!;
        var current = FighterOf(cam!.focusTarget);
        if (current == attacker || attacker.isDead || !IsAttacker(attacker)) return;
        if (current is not AI.AI { Detect: false } && current != null && !current.isDead) return;
        for (int i = 0; i < visibleTargets.Count; i++)
        {
            if (FighterOf(visibleTargets[i]) != attacker) continue;
            if (!Reachable(attacker)) return;
            var point = LockPointOf(visibleTargets[i]);
            if (point != null) cam.focusTarget = point;
            return;
        }
    }

    private void ShowSwitchButton()
    {
        if (!SwitchTargetButton.Alive()) return;
        bool show = false;
        if (inBattle && cam.Alive())
        {
            var current = FighterOf(cam!.focusTarget);
            for (int i = 0; i < visibleTargets.Count && !show; i++)
            {
                var fighter = FighterOf(visibleTargets[i]);
                show = fighter != null && fighter != current && !fighter.isDead;
            }
        }
        if (SwitchTargetButton!.SceneObject.ActiveSelf != show) SwitchTargetButton.SceneObject.SetActive(show);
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
