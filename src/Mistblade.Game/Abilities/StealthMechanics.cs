// StealthMechanics: the player's hiding and stealth kills. Bushes switch stealth mode (crouched, drawn with the
// invisible look, unseen by guards who have not spotted him; every guard forgets him as he hides). Each frame it
// looks for a living guard in a narrow cone in front of the player and offers the stealth-kill button while one is
// there; the button plays one of the kill timelines on the player's own cutscene player, with the player and the
// victim bound into it, the victim handed to the timeline through his TimelineHandler and killed when it ends. The
// cutscene presentation itself (freezing the player, the cameras) comes from the kill events' TimelineEvents.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Physics;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Abilities;

public class StealthMechanics : Component
{
    /// <summary>Name the player's own cutscene player's object takes at set-up.</summary>
    public const string DirectorName = "Player Director";

    /// <summary>Stream names a kill timeline's tracks are bound by: the victim, the cutscene camera, the player.</summary>
    public const string EnemyStream = "Enemy", CameraStream = "Camera", PlayerStream = "Player";

    /// <summary>Radius of the search sphere around the player, metres.</summary>
    public float StealthRadius = 5f;

    /// <summary>Full width of the search cone in degrees (a guard counts within half of it of the player's facing).</summary>
    public float stealthviewAngle = 30f;

    /// <summary>Layers searched by the sphere and the sight ray (the guards' colliders, and nothing that is not a guard).</summary>
    public LayerMask StealthLayerMask = LayerMask.Nothing;

    /// <summary>The guard a stealth kill would take now; set and cleared by the search.</summary>
    [NotCopied] public Transform? StealthTarget;

    /// <summary>The player's own cutscene player, which plays the kill timelines.</summary>
    public CutscenePlayer? director;

    /// <summary>The events object of the kill timelines; its start and end lists carry the victim through a kill.</summary>
    public TimelineEvents? MainStealthEvents;

    /// <summary>The kill timelines; one is chosen at random per kill.</summary>
    public List<Timeline> StealthKillPlayeAble = new();

    /// <summary>Cameras of the kill timelines; set-up makes them look at the player's head.</summary>
    public List<VirtualCamera> PlayerFocusCameras = new();

    [NotCopied] public GameManager? gameManager;
    [NotCopied] public UIManager? uiManager;
    [NotCopied] public TimelineManager? timelinemanager;
    [NotCopied] public CameraManager? cameraManager;

    /// <summary>The player's input reader (its crouch request follows stealth mode).</summary>
    [NotCopied] public ThirdPersonInput? controllerInput;

    [NotCopied] public ArcheryMechanics? archery;
    [NotCopied] public PlayerFighter? player;
    [NotCopied] public AnimationController? m_Animator;

    /// <summary>The first shader effect on the player or below it (the invisible look).</summary>
    [NotCopied] public ShaderEffect? effect;

    /// <summary>True while the player hides.</summary>
    public bool stealthmode;

    // Set-up has run: the search runs each frame from then on.
    private bool _initialised;

    // The victim of the kill that is playing (its record for the listeners), and the kill's own listeners.
    private KillRecord? _kill;
    private readonly List<Enemy> _soldiers = new();
    private readonly List<Collider> _found = new();

    /// <summary>What one kill keeps for the length of its timeline: the victim's handler and guard, and this component.</summary>
    public sealed record KillRecord(TimelineHandler Victim, Enemy Soldier, StealthMechanics Stealth);

    /// <summary>The kill that is playing or played last (its victim), or null before the first.</summary>
    public KillRecord? CurrentKill => _kill;

    // ---- set-up ----

    /// <summary>
    /// Called once by the player's set-up, after archery: the references, the kill button's listener, the player made
    /// a root of the scene, the cutscene player named, the kill cameras aimed at the head, the shader effect.
    /// </summary>
    public virtual void Init()
    {
        GetReferences();
        if (uiManager.Alive() && uiManager!.StealthKillButton.Alive())
        {
            var button = uiManager.StealthKillButton!;
            button.OnClick.RemoveListener(StealthKill);
            button.OnClick.AddListener(StealthKill);
        }
        Transform.SetParent(null, worldPositionStays: true);
        if (director.Alive()) director!.SceneObject.Name = DirectorName;
        SetVirtualCameras();
        effect = GetComponentInChildren<ShaderEffect>();
        _initialised = true;
    }

    /// <summary>The player's own components and the level's singletons.</summary>
    public void GetReferences()
    {
        m_Animator = GetComponent<AnimationController>();
        controllerInput = GetComponent<ThirdPersonInput>();
        player = GetComponent<PlayerFighter>();
        archery = GetComponent<ArcheryMechanics>();
        gameManager = GameManager.Instance;
        uiManager = UIManager.Instance;
        timelinemanager = TimelineManager.Instance;
        cameraManager = CameraManager.Instance;
    }

    /// <summary>Aims every camera of <see cref="PlayerFocusCameras"/> at the head of the game manager's player rig.</summary>
    public void SetVirtualCameras()
    {
        var rig = gameManager.Alive() ? gameManager!.Player : null;
        var head = rig.Alive() ? rig!.GetBoneTransform(HumanBone.Head) : null;
        foreach (var cam in PlayerFocusCameras)
            if (cam.Alive()) cam.LookAt = head;
    }

    // ---- hiding ----

    /// <summary>
    /// Enters (true) or leaves (false) stealth mode. A spotted player cannot hide; leaving always ends it, spotted or
    /// not, so he never keeps the hiding (crouch, invisible look, refused spells) out of the bush. Hiding clears his
    /// alarm and makes every guard forget him.
    /// </summary>
    public void StealthMode(bool mode)
    {
        if (mode && player.Alive() && player!.Detect) return;
        if (controllerInput.Alive()) controllerInput!.crouch = mode;
        stealthmode = mode;
        ChangeColor(mode);
        if (!mode) return;
        if (player.Alive()) player!.Detect = false;
        _soldiers.Clear();
        World.FindAll(_soldiers);
        foreach (var soldier in _soldiers)
        {
            try
            {
                soldier.Undetect();
            }
            catch (Exception e)
            {
                Log.Exception($"Undetect exception ({soldier.Name})", e);
            }
        }
        _soldiers.Clear();
    }

    /// <summary>Switches the invisible look of the player's shader effect.</summary>
    public void ChangeColor(bool change)
    {
        if (effect.Alive()) effect!.Invisible(change);
    }

    // ---- the search ----

    protected override void OnTick()
    {
        if (_initialised) StealthHandler();
    }

    /// <summary>
    /// The target search: every collider on <see cref="StealthLayerMask"/> within <see cref="StealthRadius"/> that
    /// lies inside the cone and is reached by the sight ray makes the guard it belongs to the target (a dead guard
    /// clears it; anything that is not a guard ends the search for this frame). The kill button follows the target.
    /// In bow mode, while spotted or while a kill plays the button is hidden and the target kept.
    /// </summary>
    public void StealthHandler()
    {
        var button = uiManager.Alive() ? uiManager!.StealthKillButton : null;
        // While a kill of his plays the victim is still alive until its last frame: nothing is offered then, or the
        // button would show for a frame as the kill ends.
        bool killing = director.Alive() && director!.State != CutscenePlayState.Stopped;
        if ((archery.Alive() && archery!.InArcherMode) || (player.Alive() && player!.Detect) || killing)
        {
            if (button.Alive()) button!.SceneObject.SetActive(false);
            return;
        }
        var physics = World.Physics;
        var position = Transform.Position;
        var forward = Transform.Forward;
        _found.Clear();
        int count = physics.OverlapSphere(position, StealthRadius, _found, StealthLayerMask);
        if (count == 0) StealthTarget = null;
        for (int i = 0; i < count; i++)
        {
            var candidate = _found[i];
            if (!candidate.Alive()) continue;
            var to = candidate.SceneObject.Transform.Position - position;
            float distance = to.Length();
            var direction = distance > 0f ? to / distance : Vector3.Zero;
            if (!(RotationMath.Angle(forward, direction) < stealthviewAngle / 2f)) continue;
            if (!physics.Raycast(position + Vector3.UnitY, direction, out var hit, distance, StealthLayerMask)) continue;
            var soldier = hit.Collider.SceneObject.GetComponent<Enemy>();
            if (soldier == null)
            {
                _found.Clear();
                return;
            }
            StealthTarget = soldier.isDead ? null : candidate.Transform;
        }
        _found.Clear();
        // A target that died, went away or was never a guard is not offered (the sphere can keep a corpse in it).
        if (StealthTarget != null && VictimOf(StealthTarget) == null) StealthTarget = null;
        if (button.Alive()) button!.SceneObject.SetActive(StealthTarget != null);
    }

    // The living guard with a cutscene handler that a target belongs to, or null.
    private static Enemy? VictimOf(Transform? target)
    {
        if (!target.Alive() || !target!.SceneObject.ActiveInHierarchy) return null;
        var soldier = target.SceneObject.GetComponent<Enemy>();
        if (soldier == null || soldier.isDead || soldier.GetComponent<TimelineHandler>() == null) return null;
        return soldier;
    }

    // ---- the kill ----

    /// <summary>
    /// The kill button: plays a kill timeline chosen at random on <see cref="director"/>, at the player's pose, with
    /// the victim and then the player under it, the "Enemy", "Camera" and "Player" streams bound, the victim handed to
    /// the timeline at its start and killed at its end, and the guards blinded. Nothing without a living guard as the
    /// target, without a kill timeline, or while a cutscene of the player's is playing.
    /// </summary>
    public void StealthKill()
    {
        var soldier = VictimOf(StealthTarget);
        if (soldier == null)
        {
            StealthTarget = null;
            return;
        }
        if (StealthKillPlayeAble.Count == 0 || !director.Alive()) return;
        if (director!.State != CutscenePlayState.Stopped) return;
        if (player.Alive() && player!.isDead) return;

        var timeline = StealthKillPlayeAble[World.Random.Range(0, StealthKillPlayeAble.Count)];
        if (timeline == null) return;
        director.Timeline = timeline;
        var stage = director.Transform;
        stage.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var victim = soldier.Transform;
        victim.SetParent(stage, worldPositionStays: true);
        Transform.SetParent(stage, worldPositionStays: true);
        var handler = soldier.GetComponent<TimelineHandler>()!;

        var cutsceneCamera = (timelinemanager.Alive() ? timelinemanager : TimelineManager.Instance)?.CutsceneCamera;
        // The victim by his stream's name as well: moves and camera shots keyed relative to him look him up by it.
        var victimAnimator = soldier.GetComponent<AnimationController>();
        director.SetBinding(EnemyStream, victimAnimator);
        foreach (var track in timeline.Tracks)
        {
            switch (track.StreamName)
            {
                case EnemyStream:
                    director.SetBinding(track, victimAnimator);
                    break;
                case CameraStream:
                    if (cutsceneCamera.Alive()) director.SetBinding(track, (object?)cutsceneCamera!.GetComponent<CameraBrain>() ?? cutsceneCamera);
                    break;
                case PlayerStream:
                    director.SetBinding(track, m_Animator ?? GetComponent<AnimationController>());
                    break;
            }
        }

        _kill = new KillRecord(handler, soldier, this);
        if (MainStealthEvents.Alive())
        {
            var events = MainStealthEvents!;
            events.OnTimelineStart.RemoveAllListeners();
            events.OnTimelineEnd.RemoveAllListeners();
            var kill = _kill;
            events.OnTimelineStart.AddListener(() => kill.Victim.IsTimeLine(true));
            events.OnTimelineStart.AddListener(() => kill.Soldier.StealthKillStart());
            events.OnTimelineEnd.AddListener(() => kill.Victim.IsTimeLine(false));
            events.OnTimelineEnd.AddListener(() => kill.Stealth.KillVictim(kill));
        }
        (gameManager.Alive() ? gameManager : GameManager.Instance)?.EnemiesBlind();
        director.Play();
    }

    // The end of a kill: the victim dies by the stealth kill, once, and only if he is still a living guard.
    private void KillVictim(KillRecord kill)
    {
        var soldier = kill.Soldier;
        if (!soldier.Alive() || soldier.isDead) return;
        soldier.StealthKill();
        if (StealthTarget == soldier.Transform) StealthTarget = null;
    }
}
