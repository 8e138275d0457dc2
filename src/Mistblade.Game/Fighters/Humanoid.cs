// Humanoid: the base of every fighting character — health and its bar, the damage pipeline (hit pause, recovery
// window, reaction animation, knock-back of the attacker, blood and hit effects, floating damage text, hurt
// sound) and death (death animation, OnDeath, death sound, dissolve). Fighter classes derive from it and
// override its operations. It does not find its hits itself: HitBox and HurtBox deliver them.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Fighters;

public class Humanoid : Component, IDamageAble, IReportFields
{
    /// <summary>Speed of both fighters' animations during a hit pause.</summary>
    public const float HitPauseAnimationSpeed = 0.15f;

    /// <summary>Velocity change (metres per second) that pushes an attacker back along its own forward axis.</summary>
    public const float KnockBack = 5f;

    /// <summary>Seconds after death before the body dissolves out.</summary>
    public const float DeathDissolveDelay = 3f;

    /// <summary>Colour of the floating damage text.</summary>
    public static readonly Vector4 DamageColor = new(1f, 0f, 0f, 1f);

    /// <summary>Current health; <see cref="Gethealth"/> fills it to <see cref="maxhealth"/>.</summary>
    public float health;

    /// <summary>Health at start.</summary>
    public float maxhealth = 100f;

    /// <summary>The bar that shows health; set by the fighter classes (which also set its maximum).</summary>
    public Slider? healthBar;

    /// <summary>Set by <see cref="Death"/>, cleared by <see cref="Init"/>.</summary>
    public bool isDead;

    /// <summary>A boss: arrows hurt it by a fixed amount instead of felling it (the boss fighters say so).</summary>
    public virtual bool IsBoss => false;

    /// <summary>Victim and attacker turn to face each other on a hit.</summary>
    public bool FocusOnHit = true;

    public PhysicsBody? m_RigidBody;

    /// <summary>Hurt sounds; when empty the sound manager's are used.</summary>
    public List<AudioClip> Hurt = new();

    /// <summary>Death sounds.</summary>
    public List<AudioClip> Killed = new();

    /// <summary>The weapon hit box that attacks open.</summary>
    public HitBox? CurrentHitBox;

    public AnimationController? m_Animator;

    /// <summary>Reaction that this fighter's current attack causes in its victim.</summary>
    public DamageType EnemyDamageType = DamageType.Default;

    /// <summary>Recovery time (seconds) that this fighter's current attack gives its victim.</summary>
    public float EnemyDamageRecoverTime;

    /// <summary>The fighter's movement controller, if it has one.</summary>
    public ThirdPersonMovementController? Controller;

    /// <summary>True from an accepted hit until its recovery time has passed; further hits are ignored meanwhile.</summary>
    public bool Damaged;

    /// <summary>The fighter's shader effects, if any.</summary>
    public ShaderEffect? effect;

    /// <summary>Length of the hit pause, seconds of game time.</summary>
    public float HitPauseTime = 0.1f;

    /// <summary>Raised on death.</summary>
    public EventList OnDeath = new();

    /// <summary>The point that the lock-on camera aims at for a boss fighter.</summary>
    public Transform? LockOnPointBoss;

    /// <summary>Current health; setting it also moves the health bar.</summary>
    public float Health
    {
        get => health;
        set
        {
            health = value;
            if (healthBar.Alive()) healthBar!.Value = value;
        }
    }

    protected override void OnFirstTick() => Init();

    /// <summary>
    /// Switched off (or removed) during a hit, the fighter's timed sequences stop with it: the hit pause and the
    /// recovery are ended here instead, so it comes back open to hits and at full animation speed, and the attacker
    /// of a pause cut short plays on at full speed too.
    /// </summary>
    protected override void OnDeactivated()
    {
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) return; // only this component switched off: its sequences run on
        Damaged = false;
        for (int i = 0; i < _pauses.Count; i++)
            if (_pauses[i].Sequence is { IsRunning: true } && _pauses[i].Routine is HitPauseStep pause) pause.CutShort();
    }

    /// <summary>Makes the fighter alive with full health.</summary>
    public virtual void Init()
    {
        isDead = false;
        GetRefferences();
        Gethealth();
    }

    /// <summary>Takes the controller, movement controller and body of this object, and the first hit box and shader effect on it or below.</summary>
    public virtual void GetRefferences()
    {
        m_Animator = GetComponent<AnimationController>();
        Controller = GetComponent<ThirdPersonMovementController>();
        m_RigidBody = GetComponent<PhysicsBody>();
        CurrentHitBox = GetComponentInChildren<HitBox>();
        effect = GetComponentInChildren<ShaderEffect>();
    }

    /// <summary>Fills health to <see cref="maxhealth"/>.</summary>
    public virtual void Gethealth()
    {
        health = maxhealth;
        if (healthBar.Alive()) healthBar!.Value = maxhealth;
    }

    /// <summary>Starts an attack (trigger "Attack").</summary>
    public virtual void Attack() => m_Animator?.SetTrigger("Attack");

    /// <summary>Starts an attack and turns (upright) to face <paramref name="other"/>.</summary>
    public virtual void Attack(Collider other)
    {
        m_Animator?.SetTrigger("Attack");
        if (other.Alive()) Transform.TurnToFace(other.Transform.Position);
    }

    /// <inheritdoc/>
    public virtual void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        if (Damaged || isDead) return;
        Damaged = true;
        Health = health - Damage;

        var game = GameManager.Instance;
        var particles = game?.ParticlesManager;
        if (particles.Alive())
        {
            particles!.ParticleInstantiate(particles.BloodParticle, HitPoint);
            particles.ParticleInstantiate(particles.Hit, HitPoint);
        }

        var ui = game?.UIManager;
        if (ui.Alive())
        {
            if (comment != null) ui!.POP_Text(comment, Transform, DamageColor, null);
            else ui!.POP_Text(DamageText(Damage), Transform.Position + Transform.Up, DamageColor, null);
        }

        var attacker = Enemy.Alive() ? Enemy : null;
        if (attacker != null && FocusOnHit)
        {
            Transform.TurnToFace(attacker.Transform.Position);
            attacker.Transform.TurnToFace(Transform.Position);
        }
        // The player's hit-pause strength shortens the pause; at 0 the fighters play on untouched.
        float pauseTime = HitPauseTime * GameSettings.Of(World).HitPause.Value;
        if (pauseTime <= 0f) ShakeAndFlash();
        else StartPooled(_pauses, Pause.Begin(attacker, pauseTime));

        StartPooled(_recoveries, Recover.Begin(RecoverTime));

        // A heavy blow jolts the camera at once, on top of the slow swell of every hit's shake (a death jolts it in Death).
        var attackerFighter = attacker?.GetComponent<Humanoid>();
        if (health > 0f && IsHeavyBlow((attackerFighter ?? this).EnemyDamageType)) CameraShake.Heavy(World);

        if (health <= 0f)
        {
            Death(stealth);
        }
        else if (m_Animator == null || !m_Animator.GetBool("Dashing"))
        {
            // An attacker without a Humanoid causes this fighter's own reaction type.
            m_Animator?.SetInt("DamageType", (int)(attackerFighter ?? this).EnemyDamageType);
            m_Animator?.SetTrigger("Damage");
            attacker?.GetComponent<PhysicsBody>()?.AddForce(-KnockBack * attacker.Transform.Forward, ForceMode.VelocityChange);
        }

        var sounds = SoundManager.Instance;
        if (sounds != null) sounds.AudioPlayOneShot(Hurt.Count > 0 ? Hurt : sounds.Hurt);

        if (game != null) game.Detect = false;
    }

    /// <summary>Whether a blow causing <paramref name="reaction"/> to this fighter jolts the camera: one that knocks him back, or any blow to the player.</summary>
    protected virtual bool IsHeavyBlow(DamageType reaction) => reaction == DamageType.FrontFallBack;

    /// <summary>Whether the fallen body stays where it fell, no longer pushed by blows or by fighters walking into it.</summary>
    protected virtual bool StaysWhereItFalls => true;

    /// <summary>
    /// Dies: "Killed" (stealth) or "Death", OnDeath, the death sound and the dissolve out; the camera jolts, and the
    /// body stays where it fell.
    /// </summary>
    public virtual void Death(bool stealth)
    {
        isDead = true;
        if (!stealth) CameraShake.Death(World);
        if (StaysWhereItFalls && m_RigidBody.Alive()) m_RigidBody!.IsKinematic = true;
        m_Animator?.SetTrigger(stealth ? "Killed" : "Death");
        // A faulty listener must not leave the death half done (no death sound, no dissolve, the rest of the hit).
        try { OnDeath.Invoke(); }
        catch (Exception e) { Log.Exception($"{Name}: {GetType().Name}.OnDeath", e); }

        var sounds = SoundManager.Instance;
        if (sounds != null)
        {
            if (Killed.Count > 0) sounds.AudioPlayOneShot(Killed);
            else if (stealth) sounds.AudioPlayOneShot(sounds.Kill);
            else sounds.AudioPlayOneShot(sounds.Hurt);
        }

        if (effect.Alive()) effect!.Dissolve(DissolveType.DissolveOut, DeathDissolveDelay);
    }

    /// <summary>Sets the int "AutoDodge" to a random whole number 0..9.</summary>
    public void AutoDodge() => m_Animator?.SetInt("AutoDodge", World.Random.Range(0, 10));

    /// <summary>
    /// Slows this fighter's and the attacker's animations to 0.15 for <paramref name="pauseTime"/> seconds of game
    /// time (the attacker's for no longer than its own hit pause), shakes the camera and flashes this fighter; then
    /// each plays at speed 1 again and gets back the velocity it had when the pause began (the bodies keep moving
    /// during it); their movement controllers then write their own speed again (a spell's).
    /// </summary>
    public IEnumerator HitPause(AnimationController animator, float pauseTime) => new HitPauseStep(this).Begin(animator, pauseTime);

    /// <summary>The hit pause for this fighter alone (a hit without an attacker).</summary>
    public IEnumerator HitPauseSelf(float pauseTime) => new HitPauseStep(this).Begin(null, pauseTime);

    /// <summary>Waits <paramref name="time"/> seconds of game time (at least until the next frame), then accepts hits again.</summary>
    public IEnumerator Recovery(float time) => new RecoveryStep(this).Begin(time);

    // Every hit starts a hit pause and a recovery. Their routines and sequence handles are kept and used again once
    // finished, so a fight makes no garbage; a second pause while one runs takes another from the pool.
    private readonly List<(IEnumerator Routine, TimedSequence? Sequence)> _pauses = new(2), _recoveries = new(2);

    private HitPauseStep Pause => Free(_pauses) as HitPauseStep ?? Pooled(_pauses, new HitPauseStep(this));
    private RecoveryStep Recover => Free(_recoveries) as RecoveryStep ?? Pooled(_recoveries, new RecoveryStep(this));

    // The first pooled routine whose sequence has ended, or null.
    private static IEnumerator? Free(List<(IEnumerator Routine, TimedSequence? Sequence)> pool)
    {
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].Sequence is not { IsRunning: true }) return pool[i].Routine;
        return null;
    }

    private static T Pooled<T>(List<(IEnumerator Routine, TimedSequence? Sequence)> pool, T routine) where T : IEnumerator
    {
        pool.Add((routine, null));
        return routine;
    }

    private void StartPooled(List<(IEnumerator Routine, TimedSequence? Sequence)> pool, IEnumerator routine)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (!ReferenceEquals(pool[i].Routine, routine)) continue;
            pool[i] = (routine, StartSequence(routine, pool[i].Sequence));
            return;
        }
    }

    /// <summary>
    /// A routine that can run again: a first step, a wait of game time, a last step; armed with a split shorter
    /// than the wait, a middle step that far into it.
    /// </summary>
    private abstract class WaitRoutine : IEnumerator
    {
        private float _time, _split;
        private int _step;

        protected void Arm(float seconds, float split = float.PositiveInfinity)
        {
            _time = seconds;
            _split = split;
            _step = 0;
            Current = null;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    First();
                    if (_split < _time)
                    {
                        Current = Wait.Seconds(_split);
                        return true;
                    }
                    _step++;
                    Current = Wait.Seconds(_time);
                    return true;
                case 1:
                    Middle();
                    Current = Wait.Seconds(_time - _split);
                    return true;
                case 2:
                    Current = null;
                    Last();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        protected virtual void First() { }
        protected virtual void Middle() { }
        protected abstract void Last();
    }

    /// <summary>
    /// The hit pause: slow both fighters, shake and flash; after the pause, speed 1 and the velocities back. The
    /// attacker is let go after its own hit pause if that is shorter: a fighter whose hits slow it long (the dragon)
    /// must not hold its attacker's animations, and so his movement, for as long.
    /// </summary>
    private sealed class HitPauseStep(Humanoid owner) : WaitRoutine
    {
        private AnimationController? _attacker;
        private PhysicsBody? _ownBody, _enemyBody;
        private Vector3 _ownVelocity, _ownAngular, _enemyVelocity, _enemyAngular;

        public HitPauseStep Begin(AnimationController? attacker, float pauseTime)
        {
            _attacker = attacker;
            var fighter = attacker.Alive() ? attacker!.GetComponent<Humanoid>() : null;
            // The attacker's own pause shortens with the player's hit-pause strength as this one does.
            Arm(pauseTime, fighter != null ? MathF.Min(pauseTime, fighter.HitPauseTime * GameSettings.Of(owner.World).HitPause.Value) : float.PositiveInfinity);
            return this;
        }

        protected override void First()
        {
            SetSpeed(owner.m_Animator, HitPauseAnimationSpeed);
            _ownBody = owner.m_RigidBody;
            _ownVelocity = _ownBody?.Velocity ?? Vector3.Zero;
            _ownAngular = _ownBody?.AngularVelocity ?? Vector3.Zero;
            _enemyBody = null;
            if (_attacker != null)
            {
                SetSpeed(_attacker, HitPauseAnimationSpeed);
                _enemyBody = _attacker.Alive() ? _attacker.GetComponent<PhysicsBody>() : null;
                _enemyVelocity = _enemyBody?.Velocity ?? Vector3.Zero;
                _enemyAngular = _enemyBody?.AngularVelocity ?? Vector3.Zero;
            }
            owner.ShakeAndFlash();
        }

        protected override void Middle() => LetAttackerGo();

        protected override void Last()
        {
            SetSpeed(owner.m_Animator, 1f);
            Restore(_ownBody, _ownVelocity, _ownAngular);
            owner.Controller?.RefreshAnimatorSpeed();
            LetAttackerGo();
            _ownBody = null;
        }

        private void LetAttackerGo()
        {
            if (_attacker != null)
            {
                SetSpeed(_attacker, 1f);
                Restore(_enemyBody, _enemyVelocity, _enemyAngular);
                if (_attacker.Alive()) _attacker.GetComponent<ThirdPersonMovementController>()?.RefreshAnimatorSpeed();
            }
            _attacker = null;
            _enemyBody = null;
        }

        /// <summary>The pause ends before its time (its fighter switched off): both fighters play at speed 1 again.</summary>
        public void CutShort()
        {
            SetSpeed(owner.m_Animator, 1f);
            if (_attacker != null)
            {
                SetSpeed(_attacker, 1f);
                if (_attacker.Alive()) _attacker.GetComponent<ThirdPersonMovementController>()?.RefreshAnimatorSpeed();
            }
            _attacker = null;
            _ownBody = _enemyBody = null;
        }
    }

    /// <summary>The recovery: after its time, hits count again.</summary>
    private sealed class RecoveryStep(Humanoid owner) : WaitRoutine
    {
        public RecoveryStep Begin(float time)
        {
            Arm(time);
            return this;
        }

        protected override void Last() => owner.Damaged = false;
    }

    private void ShakeAndFlash()
    {
        CameraShake.Once(World, 2f, 10f, 0.5f, 1f);
        if (effect.Alive() && GameSettings.Of(World).DamageFlash.Value) effect!.DamageEffect();
    }

    private static void SetSpeed(AnimationController? animator, float speed)
    {
        if (animator.Alive()) animator!.Speed = speed;
    }

    private static void Restore(PhysicsBody? body, Vector3 velocity, Vector3 angular)
    {
        if (!body.Alive()) return;
        body!.WakeUp();
        body.Velocity = velocity;
        body.AngularVelocity = angular;
    }

    /// <summary>The run report shows every fighter's health and whether it is dead.</summary>
    public virtual void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("health", Math.Round(health, 4));
        writer.WriteBoolean("dead", isDead);
    }

    /// <summary>The floating text of a hit: "-" and the amount in plain decimal form, without trailing zeros.</summary>
    public static string DamageText(float damage)
    {
        // The same few amounts come up hit after hit: each text is made once (a bounded number of them).
        lock (DamageTexts)
        {
            if (DamageTexts.TryGetValue(damage, out var text)) return text;
            text = "-" + damage.ToString("0.#####", CultureInfo.InvariantCulture);
            if (DamageTexts.Count < 256) DamageTexts[damage] = text;
            return text;
        }
    }

    private static readonly Dictionary<float, string> DamageTexts = new();
}
