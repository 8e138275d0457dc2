// Player: the fighter of the player's character. On top of the fighter core it adds the attack button, turning to
// face the nearest living fighter, the player-side effects of the three spells, the mission-complete cutscene and
// switching battle and archer mode off at death. It is set up by the character manager (never on its own first
// tick), after the chosen character model has been put under it. The camera rig, the abilities and the interface
// are other components; this only calls them.
// Note for callers: the class shares its name with its namespace; from other namespaces reach it as
// Mistblade.Game.Player.Player or through an alias (using PlayerFighter = Mistblade.Game.Player.Player;).
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Player;

public class Player : Humanoid
{
    /// <summary>Radius of the search for a fighter to face, metres.</summary>
    public const float FacingRadius = 2.5f;

    /// <summary>Turn rate factor of <see cref="FindClosetTarget"/> (the turn completes within one frame of 10 ms or more).</summary>
    public const float FacingTurnRate = 100f;

    /// <summary>Reach of the slow-motion spell, metres.</summary>
    public const float SlowMotionRadius = 1000f;

    /// <summary>Animation speed of fighters held by the slow-motion spell.</summary>
    public const float SlowedAnimationSpeed = 0.2f;

    /// <summary>The player's grounded animation speed during fast motion.</summary>
    public const float FastAnimationSpeed = 2f;

    /// <summary>True while some soldier has spotted the player.</summary>
    public bool Detect;

    /// <summary>The player's own cutscene player, for the mission-complete cutscene.</summary>
    public CutscenePlayer? director;

    /// <summary>Cameras that look at the player's head.</summary>
    public List<VirtualCamera> PlayerFocusCameras = new();

    /// <summary>The cutscene played when a mission is complete.</summary>
    public Timeline? MissionCompleteTimeline;

    /// <summary>True while a spell is active (set by the spell casting).</summary>
    public bool UsingSpell;

    /// <summary>Layers searched for the nearest fighter.</summary>
    public LayerMask TargetMask = LayerMask.Nothing;

    /// <summary>Layers searched for fighters to slow down.</summary>
    public LayerMask SlowMotionLayer = LayerMask.Nothing;

    /// <summary>Shown while slow motion lasts.</summary>
    public SceneObject? SlowMotionEffect;

    /// <summary>Played when slow motion starts.</summary>
    public AudioClip? SLowMoIn;

    /// <summary>Played when slow motion ends.</summary>
    public AudioClip? SlowMoOut;

    /// <summary>Plays while fast motion lasts.</summary>
    public ParticleSystem? SpeedEffect;

    /// <summary>The game manager (set by <see cref="GetRefferences"/>).</summary>
    [NotCopied] public GameManager? gameManager;

    /// <summary>The timeline manager (set by <see cref="GetRefferences"/>).</summary>
    [NotCopied] public TimelineManager? timelineManager;

    /// <summary>The stealth on this object (set by <see cref="Init"/>).</summary>
    [NotCopied] public StealthMechanics? m_stealthMechanics;

    /// <summary>The archery on this object (set by <see cref="Init"/>).</summary>
    [NotCopied] public ArcheryMechanics? archer;

    /// <summary>The colliders found when slow motion started, kept until it ends.</summary>
    [NotCopied] public List<Collider>? targetsInRadius;

    /// <summary>The mission-complete cutscene has been started (it starts at most once).</summary>
    [NotCopied] public bool isPlayerTimline;

    // An attack press waits here for the next physics step, so a frame without a step does not lose it.
    private bool _attackPressed;
    private readonly List<Collider> _found = new();

    /// <summary>Does nothing: the character manager sets the player up.</summary>
    protected override void OnFirstTick() { }

    protected override void OnTick()
    {
        if (World.Input.GetButtonDown("Attack")) _attackPressed = true;
    }

    protected override void OnPhysicsStep() => AttackHandler();

    /// <summary>Alive with full health, the references, the focus cameras, then the movement controller, archery, stealth, swimming and climbing.</summary>
    public override void Init()
    {
        isDead = false;
        GetRefferences();
        Gethealth();
        GetRefferences();
        SetVirtualCameras();
        Controller?.Init();
        archer = GetComponent<ArcheryMechanics>();
        archer?.Init();
        m_stealthMechanics = GetComponent<StealthMechanics>();
        m_stealthMechanics?.Init();
        GetComponent<SwimMechanics>()?.Init();
        GetComponent<ClimbingMechanics>()?.Init();
    }

    /// <summary>The fighter's references, then the game manager and the timeline manager.</summary>
    public override void GetRefferences()
    {
        base.GetRefferences();
        gameManager = GameManager.Instance;
        timelineManager = TimelineManager.Instance;
    }

    /// <summary>Takes the interface's health bar (its maximum becomes <see cref="Humanoid.maxhealth"/>), then fills health.</summary>
    public override void Gethealth()
    {
        var bar = GameManager.Instance?.UIManager?.Healthbar;
        if (bar.Alive())
        {
            healthBar = bar;
            bar!.MaxValue = maxhealth;
        }
        base.Gethealth();
    }

    /// <summary>Every blow to the player jolts the camera.</summary>
    protected override bool IsHeavyBlow(DamageType reaction) => true;

    /// <summary>The fallen player's body is left to the physics (and to the failure panel's skip or restart).</summary>
    protected override bool StaysWhereItFalls => false;

    /// <summary>The fighter whose blow last hurt the player (the lock-on prefers him), if any.</summary>
    [NotCopied] public Humanoid? LastAttacker;

    /// <summary>Game time of that blow, seconds.</summary>
    [NotCopied] public double LastAttackedAt = double.NegativeInfinity;

    /// <summary>The fighter's damage, remembering who struck; a death also ends archer and battle mode.</summary>
    public override void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        float before = health;
        base.Damage(Damage, RecoverTime, Enemy, HitPoint, comment, stealth);
        if (health < before && Enemy.Alive() && Enemy!.GetComponent<Humanoid>() is { } attacker && attacker != this)
        {
            LastAttacker = attacker;
            LastAttackedAt = Time.TimeAsDouble;
        }
        if (!isDead || !Controller.Alive()) return;
        Controller!.ArcherMode = false;
        Controller.BattleMode = false;
    }

    /// <summary>Each physics step: an "Attack" press attacks when the character is grounded (a press in the air is dropped).</summary>
    public void AttackHandler()
    {
        bool pressed = _attackPressed || World.Input.GetButtonDown("Attack");
        _attackPressed = false;
        if (!pressed || isDead) return;
        if (Controller.Alive() && Controller!.m_IsGrounded) Attack();
    }

    /// <summary>Makes every camera of <see cref="PlayerFocusCameras"/> look at the head bone of the player's rig.</summary>
    public void SetVirtualCameras()
    {
        var head = (m_Animator ?? GetComponent<AnimationController>())?.GetBoneTransform(HumanBone.Head);
        foreach (var cam in PlayerFocusCameras)
            if (cam.Alive()) cam.LookAt = head;
    }

    // ---- target facing ----

    /// <summary>Turns to face the nearest living fighter on <see cref="TargetMask"/> within 2.5 m (called from content).</summary>
    public void FindClosetTarget()
    {
        _found.Clear();
        World.Physics.OverlapSphere(Transform.Position, FacingRadius, _found, TargetMask);
        var t = GetClosestTranfrom(_found.ToArray());
        LookAt(t, FacingTurnRate);
    }

    /// <summary>
    /// The transform of the collider nearest to the player whose object carries a living fighter; of equal distances
    /// the earlier collider wins; colliders without a fighter are skipped. Null when none qualifies.
    /// </summary>
    public Transform? GetClosestTranfrom(Collider[] obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var c in obj)
        {
            if (!c.Alive()) continue;
            var fighter = c.GetComponent<Humanoid>();
            if (fighter == null || fighter.isDead) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c.Transform;
            }
        }
        return best;
    }

    /// <summary>
    /// Turns the player about the vertical axis towards <paramref name="t"/>: a spherical step from the current
    /// rotation by frame time × <paramref name="timer"/> (at most the whole way). Nothing without a target.
    /// </summary>
    public void LookAt(Transform? t, float timer)
    {
        if (!t.Alive()) return;
        var to = t!.Position - Transform.Position;
        if (to.LengthSquared() < 1e-12f) return;
        var look = RotationMath.LookRotation(to);
        var level = new Quaternion(0f, look.Y, 0f, look.W);
        if (level.LengthSquared() < 1e-12f) return;
        level = Quaternion.Normalize(level);
        float step = Math.Clamp(Time.DeltaTime * timer, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, level, step));
    }

    // ---- spells ----

    /// <summary>The player-side start of a spell; nothing while <see cref="UsingSpell"/> is set.</summary>
    public void UseSpell(Spell type)
    {
        if (UsingSpell) return;
        switch (type)
        {
            case Spell.Invisible:
                if (effect.Alive()) effect!.Invisible(true);
                GameManager.Instance?.Hide(true);
                break;
            case Spell.FastMotion:
                if (Controller.Alive())
                {
                    Controller!.UseAnimatorSpeed = true;
                    Controller.m_AnimSpeedMultiplier = FastAnimationSpeed;
                }
                if (SpeedEffect.Alive()) SpeedEffect!.Play();
                break;
            case Spell.SlowMotion:
                targetsInRadius = new List<Collider>();
                World.Physics.OverlapSphere(Transform.Position, SlowMotionRadius, targetsInRadius, SlowMotionLayer);
                foreach (var c in targetsInRadius) SlowFighter(c, true);
                if (SlowMotionEffect.Alive()) SlowMotionEffect!.SetActive(true);
                SoundManager.Instance?.AudioPlayOneShot(SLowMoIn);
                break;
        }
    }

    /// <summary>The player-side end of a spell (no <see cref="UsingSpell"/> check).</summary>
    public void SpellEffectReverse(Spell type)
    {
        switch (type)
        {
            case Spell.Invisible:
                if (effect.Alive()) effect!.Invisible(false);
                GameManager.Instance?.Hide(false);
                break;
            case Spell.FastMotion:
                if (Controller.Alive())
                {
                    Controller!.UseAnimatorSpeed = false;
                    Controller.m_AnimSpeedMultiplier = 1f;
                }
                if (SpeedEffect.Alive()) SpeedEffect!.Stop();
                break;
            case Spell.SlowMotion:
                if (targetsInRadius != null)
                    foreach (var c in targetsInRadius) SlowFighter(c, false);
                if (SlowMotionEffect.Alive()) SlowMotionEffect!.SetActive(false);
                SoundManager.Instance?.AudioPlayOneShot(SlowMoOut);
                break;
        }
    }

    // Slows (or restores) the fighter of one collider found by the slow-motion spell; never the player itself.
    private void SlowFighter(Collider c, bool slow)
    {
        if (!c.Alive()) return;
        var o = c.SceneObject;
        if (o.GetComponent<AnimationController>() == null || o == SceneObject) return;
        var controller = o.GetComponent<ThirdPersonMovementController>();
        if (controller != null)
        {
            controller.UseAnimatorSpeed = true;
            controller.m_AnimSpeedMultiplier = slow ? SlowedAnimationSpeed : 1f;
        }
        o.GetComponent<SlowMoHandler>()?.Slow(slow);
    }

    // ---- mission complete ----

    /// <summary>
    /// Plays the mission-complete cutscene once per level: leaves bow mode, puts the player under its cutscene
    /// player at its own pose, binds "Camera" to the cutscene camera and "Player" to this animation controller,
    /// blinds the soldiers and plays.
    /// </summary>
    public void PlayTimline()
    {
        if (isPlayerTimline) return;
        isPlayerTimline = true;
        if (archer.Alive() && archer!.InArcherMode) archer.ArcherMode();
        if (!director.Alive() || MissionCompleteTimeline == null)
        {
            Log.Warning($"Player '{Name}' has no cutscene player or mission-complete timeline; the cutscene is skipped.");
            GameManager.Instance?.EnemiesBlind();
            return;
        }
        director!.Timeline = MissionCompleteTimeline;
        director.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        Transform.SetParent(director.Transform, worldPositionStays: true);
        var cutsceneCamera = TimelineManager.Instance?.CutsceneCamera;
        foreach (var track in MissionCompleteTimeline.Tracks)
        {
            if (track.StreamName == "Camera")
            {
                if (cutsceneCamera.Alive())
                    director.SetBinding(track, (object?)cutsceneCamera!.GetComponent<CameraBrain>() ?? cutsceneCamera);
            }
            else if (track.StreamName == "Player")
            {
                director.SetBinding(track, m_Animator ?? GetComponent<AnimationController>());
            }
        }
        GameManager.Instance?.EnemiesBlind();
        director.Play();
    }
}
