// SamuraiBehavior: the samurai boss — a fighter with locomotion of its own, not an AI. From the moment the level's
// game manager exists it targets the player: it walks at him over the navigation mesh, turns to face him and, within
// reach, plays a random attack of its list. Kept at a distance for SpecialAttackTime seconds it charges a special
// attack (five seconds of build-up, then the release), after which its animation leaves it stunned: it stands, its
// body turns kinematic and hits make it flinch, until StuntTime runs out. Its animations can also throw energy shots
// from either hand and shake the camera. It does not hit by itself: its attack states open its weapon's hit box.
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.AI;

public class SamuraiBehavior : Humanoid
{
    /// <summary>Seconds of game time the charge of the special attack lasts before the release.</summary>
    public const float ChargeTime = 5f;

    /// <summary>Seconds the energy shot takes to cover the straight line to the player (the throw's speed is distance × 3).</summary>
    public const float ShotFlightTime = 1f / 3f;

    /// <summary>Seconds of game time a thrown shot stays in the level.</summary>
    public const float ShotLifetime = 5f;

    /// <summary>Seconds over which the locomotion floats are damped.</summary>
    public const float AnimatorDampTime = 0.1f;

    /// <summary>Factor (per second) by which the height follows the ground.</summary>
    public const float GroundFollowRate = 30f;

    // ---- authored ----

    /// <summary>What the samurai turns to face (the player, from the first frame that finds a game manager).</summary>
    public Transform? Looktarget;

    /// <summary>What the navigation agent is steered to (the player, likewise).</summary>
    public Transform? target;

    /// <summary>Agent stopping distance, metres: the reach of its attacks.</summary>
    public float m_StopingDistance = 3f;

    /// <summary>Speed factor of its own movement (metres per second at a whole forward amount).</summary>
    public float m_MoveSpeed = 5f;

    /// <summary>Names of the attack states of its animation controller; one is picked at random for each attack.</summary>
    public List<string> AttacksList = new();

    /// <summary>Played when the charge begins.</summary>
    public AudioClip? ChargeSound;

    /// <summary>Played when the charge begins.</summary>
    public ParticleSystem? Energy;

    /// <summary>Seconds held at a distance before a special attack.</summary>
    public float SpecialAttackTime = 10f;

    /// <summary>Seconds of stun after a special attack.</summary>
    public float StuntTime = 10f;

    /// <summary>Height above the feet from which the ground rays start, metres.</summary>
    public float m_GroundCheckDistance = 1f;

    /// <summary>Added to <see cref="m_GroundCheckDistance"/> to give the ground rays' length, metres.</summary>
    public float m_GroundCheckDistanceOffset = 1f;

    /// <summary>Fore-and-aft spacing of the two ground rays at standstill, metres.</summary>
    public float MinDistance = 0.2f;

    /// <summary>Fore-and-aft spacing of the two ground rays at full forward speed, metres.</summary>
    public float MaxDistance = 0.5f;

    /// <summary>Layers counted as ground.</summary>
    public LayerMask GroundMask = LayerMask.Everything;

    /// <summary>The samurai's health bar; becomes <see cref="Humanoid.healthBar"/>.</summary>
    public Slider? HealthBar;

    /// <summary>The energy shot thrown by <see cref="MageShooting"/>.</summary>
    public PhysicsBody? MageShot;

    /// <summary>The energy ball shown in the samurai's hand, if any.</summary>
    public SceneObject? MageHandBall;

    // ---- run-time ----

    /// <summary>Copy of the animation bool "AttackMode", read each frame.</summary>
    [NotCopied] public bool Attacking;

    /// <summary>Copy of the animation bool "SpecialAttack", read each frame.</summary>
    [NotCopied] public bool SpecialAttack;

    /// <summary>Copy of the animation bool "Stunt" (the stun after a special attack), read each frame.</summary>
    [NotCopied] public bool Stunt;

    /// <summary>True while the last path check found it within stopping distance.</summary>
    [NotCopied] public bool InRange;

    /// <summary>True while the last path check found it out of reach.</summary>
    [NotCopied] public bool CanSpecialAttack;

    [NotCopied] public PhysicsBody? m_Rigidbody;

    /// <summary>Last local move direction: turn angle (radians).</summary>
    [NotCopied] public float m_TurnAmount;

    /// <summary>Last local move direction: forward component.</summary>
    [NotCopied] public float m_ForwardAmount;

    [NotCopied] public NavigationAgent? agent;

    /// <summary>Scratch path, made at first tick.</summary>
    [NotCopied] public NavigationPath? navMeshPath;

    [NotCopied] public Transform? m_Transform;

    /// <summary>Ground point found by the front ray.</summary>
    [NotCopied] public Vector3 ForwardPosition;

    /// <summary>Ground point found by the back ray.</summary>
    [NotCopied] public Vector3 BackwardPositon;

    /// <summary>Remaining stun time, seconds.</summary>
    [NotCopied] public float stuntTimer;

    /// <summary>Remaining time before a special attack, seconds.</summary>
    [NotCopied] public float sptimer;

    /// <summary>Special attacks started so far (diagnostics).</summary>
    [NotCopied] public int SpecialAttacks;

    /// <summary>Melee attacks started so far (diagnostics).</summary>
    [NotCopied] public int AttacksStarted;

    /// <summary>Hits taken in the stun that cross-faded to "Damage" (diagnostics).</summary>
    [NotCopied] public int StunFlinches;

    // The path check is asked for twice a frame; it is planned once per frame.
    private long _pathFrame = -1;
    private bool _pathComplete;

    // ---- lifecycle ----

    /// <summary>The fighter's set-up, the references and full health again, the settings, then the wait for the player.</summary>
    protected override void OnFirstTick()
    {
        base.OnFirstTick();
        GetRefferences();
        Gethealth();
        Setting();
        StartSequence(FindPlayer());
    }

    protected override void OnTick() => Behavior();

    // ---- set-up ----

    /// <summary>The fighter's references, then its own body, agent and transform, and a new scratch path.</summary>
    public override void GetRefferences()
    {
        base.GetRefferences();
        m_Rigidbody = GetComponent<PhysicsBody>();
        agent = GetComponent<NavigationAgent>();
        m_Transform = Transform;
        navMeshPath = new NavigationPath();
    }

    /// <summary>The health bar is <see cref="HealthBar"/>, ranging up to <see cref="Humanoid.maxhealth"/>; then health is full.</summary>
    public override void Gethealth()
    {
        healthBar = HealthBar;
        if (healthBar.Alive()) healthBar!.MaxValue = maxhealth;
        base.Gethealth();
    }

    /// <summary>Hit pauses last half a second longer; the agent carries the position but not the rotation; both timers full.</summary>
    public void Setting()
    {
        HitPauseTime += 0.5f;
        if (agent.Alive())
        {
            agent!.UpdatePosition = true;
            agent.UpdateRotation = false;
        }
        stuntTimer = StuntTime;
        sptimer = SpecialAttackTime;
    }

    /// <summary>Waits each frame until a game manager exists, then targets and faces its player.</summary>
    public IEnumerator FindPlayer()
    {
        while (true)
        {
            var player = GameManager.Instance?.Player;
            if (player.Alive())
            {
                target = player!.Transform;
                Looktarget = player.Transform;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Steers the agent to <paramref name="t"/>.</summary>
    public void SetTarget(Transform? t) => target = t;

    /// <summary>True exactly when a complete path from the agent to <see cref="target"/> exists (false when dead or without agent or target).</summary>
    public bool CalculateNewPath()
    {
        if (!agent.Alive() || !target.Alive() || isDead) return false;
        if (_pathFrame == Time.FrameCount) return _pathComplete;
        _pathFrame = Time.FrameCount;
        navMeshPath ??= new NavigationPath();
        _pathComplete = agent!.CalculatePath(target!.Position, navMeshPath) && navMeshPath.Status == NavigationPathStatus.Complete;
        return _pathComplete;
    }

    // ---- each frame ----

    /// <summary>The samurai's decision and movement of one frame.</summary>
    public void Behavior()
    {
        // The ball in hand goes only when the samurai fell in its stun.
        if (MageHandBall.Alive()) MageHandBall!.SetActive(!(isDead && Stunt));
        if (isDead || !agent.Alive()) return;
        var nav = agent!;
        nav.StoppingDistance = m_StopingDistance;
        if (target.Alive()) nav.SetDestination(target!.Position);
        // It walks only in its locomotion state.
        nav.IsStopped = m_Animator == null || m_Animator.GetCurrentStateName(0) != "Grounded";

        var move = nav.RemainingDistance > nav.StoppingDistance && CalculateNewPath() ? nav.DesiredVelocity : Vector3.Zero;
        Move(move);

        if (Looktarget.Alive() && (m_Animator == null || !m_Animator.GetBool("RotationFreeze")) && !Stunt) LookAt(Looktarget, 5f);

        if (!nav.PathPending && CalculateNewPath())
        {
            if (nav.HasPath && nav.RemainingDistance <= nav.StoppingDistance)
            {
                InRange = true;
                CanSpecialAttack = false;
                if (!Attacking && !SpecialAttack && !Stunt) Attacks();
            }
            else
            {
                InRange = false;
                CanSpecialAttack = true;
            }
        }

        float dt = Time.DeltaTime;
        if (!SpecialAttack && !Stunt && CanSpecialAttack)
        {
            sptimer -= dt;
            if (sptimer <= 0f)
            {
                m_Animator?.SetBool("SpecialAttack", true);
                SpecialAttack = true;
                SpecialAttacks++;
                StartSequence(SpecialAttackExecute());
            }
        }

        if (Stunt)
        {
            stuntTimer -= dt;
            if (stuntTimer <= 0f)
            {
                m_Animator?.SetBool("Stunt", false);
                Stunt = false;
                sptimer = SpecialAttackTime;
                stuntTimer = StuntTime;
            }
        }
    }

    /// <summary>Plays a random attack of <see cref="AttacksList"/> (none when the list is empty) and restarts the special-attack countdown.</summary>
    public void Attacks()
    {
        sptimer = SpecialAttackTime;
        if (AttacksList.Count == 0)
        {
            Log.WarningOnce($"samurai-no-attacks-{Name}", $"SamuraiBehavior on '{Name}' has no attacks in its list; it cannot strike.");
            return;
        }
        var attack = AttacksList[World.Random.Range(0, AttacksList.Count)];
        m_Animator?.CrossFade(attack, 0.1f);
        AttacksStarted++;
    }

    /// <summary>The charge: "Charge_Idle", the charge sound and the energy; five seconds later "Charge_Release" (not for a fallen samurai).</summary>
    public IEnumerator SpecialAttackExecute()
    {
        m_Animator?.CrossFade("Charge_Idle", 0.1f);
        SoundManager.Instance?.AudioPlayOneShot(ChargeSound);
        if (Energy.Alive()) Energy!.Play();
        yield return Wait.Seconds(ChargeTime);
        // A samurai killed during its charge stays down.
        if (isDead) yield break;
        m_Animator?.CrossFade("Charge_Release", 0.1f);
    }

    // ---- locomotion ----

    /// <summary>Moves by the world vector <paramref name="move"/> (at most 1 long): ground snap, animation floats, body velocity.</summary>
    public void Move(Vector3 move)
    {
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var local = Vector3.Transform(move, Quaternion.Conjugate(Transform.Rotation));
        Grounded();
        m_ForwardAmount = local.Z;
        m_TurnAmount = MathF.Atan2(local.X, local.Z);
        UpdateAnimator(local);
        Movement(local);
        if (m_Rigidbody.Alive()) m_Rigidbody!.IsKinematic = Stunt;
    }

    /// <summary>Reads the attack, special and stun bools; root motion only while attacking; the locomotion floats from <paramref name="move"/> (local).</summary>
    public void UpdateAnimator(Vector3 move)
    {
        var animator = m_Animator;
        if (animator == null) return;
        Attacking = animator.GetBool("AttackMode");
        SpecialAttack = animator.GetBool("SpecialAttack");
        Stunt = animator.GetBool("Stunt");
        animator.ApplyRootMotion = Attacking;
        float dt = Time.DeltaTime;
        animator.SetFloat("Forward", move.Z, AnimatorDampTime, dt);
        animator.SetFloat("Turn", move.X, AnimatorDampTime, dt);
    }

    /// <summary>The body's velocity from the local move <paramref name="move"/>, times the move speed and the animation's playback speed.</summary>
    public void Movement(Vector3 move)
    {
        if (!m_Rigidbody.Alive() || m_Rigidbody!.IsKinematic) return;
        var velocity = Vector3.Zero;
        if (move.Z != 0f) velocity += Transform.Forward * move.Z;
        if (move.X != 0f) velocity += Transform.Right * move.X;
        float speed = m_Animator?.Speed ?? 1f;
        m_Rigidbody.Velocity = velocity * m_MoveSpeed * speed;
    }

    /// <summary>Two rays down, ahead and behind; the height follows the mean of the ground points they find.</summary>
    public void Grounded()
    {
        var t = Transform;
        var position = t.Position;
        float spacing = MathUtil.Lerp(MinDistance, MaxDistance, m_ForwardAmount);
        var up = Vector3.UnitY * m_GroundCheckDistance;
        var forward = t.Forward;
        float length = m_GroundCheckDistance + m_GroundCheckDistanceOffset;
        ForwardPosition = position;
        BackwardPositon = position;
        var physics = World.Physics;
        bool front = physics.Raycast(position + up + forward * spacing, -Vector3.UnitY, out var frontHit, length, GroundMask, QueryTriggers.Ignore);
        bool back = physics.Raycast(position + up - forward * spacing, -Vector3.UnitY, out var backHit, length, GroundMask, QueryTriggers.Ignore);
        if (front) ForwardPosition = frontHit.Point;
        if (back) BackwardPositon = backHit.Point;
        if (!front && !back) return;
        float groundHeight = (ForwardPosition.Y + BackwardPositon.Y) / 2f;
        position.Y = MathUtil.Lerp(position.Y, groundHeight, Time.DeltaTime * GroundFollowRate);
        t.Position = position;
    }

    /// <summary>Turns about the vertical axis towards <paramref name="t"/>, by the frame time × <paramref name="timer"/>.</summary>
    public void LookAt(Transform? t, float timer)
    {
        if (!t.Alive()) return;
        var to = t!.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return;
        var look = RotationMath.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(Time.DeltaTime * timer));
    }

    // ---- animation events ----

    /// <summary>Throws one energy shot at the player from the right hand (<paramref name="i"/> 0) or the left, with a camera shake.</summary>
    public void MageShooting(int i)
    {
        if (!MageShot.Alive()) return;
        var hand = m_Animator?.GetBoneTransform(i == 0 ? HumanBone.RightHand : HumanBone.LeftHand) ?? Transform;
        var shot = World.Instantiate(MageShot!, hand.Position, Quaternion.Identity);
        var owner = shot.SceneObject.GetComponent<MageShotHit>();
        if (owner != null) owner.Owner = this;
        var player = GameManager.Instance?.Player;
        var aim = player.Alive() ? player!.Transform.Position + Vector3.UnitY : Transform.Position + Transform.Forward * 10f;
        shot.AddForce((aim - shot.Transform.Position) * (1f / ShotFlightTime), ForceMode.VelocityChange);
        ShakeCamera(3f);
        World.Destroy(shot.SceneObject, ShotLifetime);
    }

    /// <summary>One camera shake of magnitude <paramref name="power"/>.</summary>
    public void ShakeCamera(float power) => CameraShake.Once(World, power, 10f, 0.5f, 1f);

    // ---- damage and death ----

    /// <summary>In the stun, a hit that is taken cross-fades to "Damage" at once; then the fighter's damage.</summary>
    public override void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        if (Stunt && !Damaged && !isDead)
        {
            m_Animator?.CrossFade("Damage", 0f);
            StunFlinches++;
        }
        base.Damage(Damage, RecoverTime, Enemy, HitPoint, comment, stealth);
    }

    /// <summary>The fighter's death, the "Death" state, the health bar hidden and the player's camera out of battle mode.</summary>
    public override void Death(bool stealth)
    {
        base.Death(stealth);
        m_Animator?.CrossFade("Death", 0.1f);
        if (healthBar.Alive()) healthBar!.SceneObject.SetActive(false);
        var lockOn = CameraManager.Instance?.cameraLockOn;
        if (lockOn.Alive()) lockOn!.BattleMode(false);
        if (agent.Alive()) agent!.IsStopped = true;
        if (m_Rigidbody.Alive()) m_Rigidbody!.Velocity = Vector3.Zero;
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteBoolean("inRange", InRange);
        writer.WriteBoolean("specialAttack", SpecialAttack);
        writer.WriteBoolean("stunt", Stunt);
        writer.WriteNumber("specialAttacks", SpecialAttacks);
        writer.WriteNumber("attacks", AttacksStarted);
        writer.WriteNumber("stunFlinches", StunFlinches);
    }
}
