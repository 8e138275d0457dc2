// DragonBehavior: the dragon boss — a pursuer that strikes only when the player is both in reach and inside a
// narrow cone in front of it (it walks closer, and so turns, while he is beside or behind it), breathes fire every
// FireBreathTimer seconds whatever it is doing, and answers each hit with a random roar reaction. Its animations
// call back into it to shake the camera, raise its authored event lists (attack, roar, fire start, fire end) and
// spawn particle effects. The fire's damage is DragonFireBreath's, on the fire's own particle system.
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Time;

namespace Mistblade.Game.AI;

public class DragonBehavior : Pursuer
{
    /// <summary>Seconds of game time a spawned particle effect stays before it is removed.</summary>
    public const float EffectLifetime = 5f;

    /// <summary>Full width, degrees, of the cone in front of the dragon inside which the player must be for an attack.</summary>
    public float viewAngle = 45f;

    /// <summary>Seconds of game time between two fire breaths.</summary>
    public float FireBreathTimer = 10f;

    /// <summary>True while the player is inside the cone.</summary>
    [NotCopied] public bool FacingEnemy;

    /// <summary>Raised by the roar's animation event.</summary>
    public EventList OnRoarEvents = new();

    /// <summary>Raised by the bite's animation event.</summary>
    public EventList OnAttackEvents = new();

    /// <summary>Raised when the fire starts pouring (animation event).</summary>
    public EventList OnFireStartEvents = new();

    /// <summary>Raised when the fire stops (animation event).</summary>
    public EventList OnFireEndEvents = new();

    /// <summary>Fire breaths started so far (diagnostics).</summary>
    [NotCopied] public int FireBreaths;

    /// <summary>The AI's behaviour loop, then the fire breaths.</summary>
    protected override void OnActivated()
    {
        base.OnActivated();
        StartSequence(FireBreathNumerator());
    }

    /// <summary>Hit pauses last 5.5 s longer: a hit slows the dragon down for a while.</summary>
    public override void Setting() => HitPauseTime += 5.5f;

    /// <summary>Every <see cref="FireBreathTimer"/> seconds of game time the trigger "Fire", for as long as the dragon's object is active (death included).</summary>
    public IEnumerator FireBreathNumerator()
    {
        while (true)
        {
            yield return Wait.Seconds(FireBreathTimer);
            m_Animator?.SetTrigger("Fire");
            FireBreaths++;
        }
    }

    /// <summary>
    /// Stands while no path leads to the player; out of reach it closes in; it strikes only in reach with the player
    /// inside its cone, and while he is outside it walks 3 m closer than its stopping distance, which turns it to him.
    /// </summary>
    public override void Behavior()
    {
        if (!PathToPlayer()) return;
        InRange = InReach();
        if (!InRange) currentStates = CurrentStates.Battle;
        float angle = AngleToTarget();
        FacingEnemy = angle < viewAngle / 2f;
        StopingDistanceOffset = FacingEnemy ? 0f : 3f;
        if (InRange && FacingEnemy && player.Alive()) Attack(player!);
    }

    // Degrees between the dragon's forward direction and the direction to its target.
    private float AngleToTarget()
    {
        if (!target.Alive()) return 180f;
        var to = target!.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return 0f;
        return RotationMath.Angle(Transform.Forward, Vector3.Normalize(to));
    }

    /// <summary>A random roar reaction ("RoarType" 0..5) before the hit is taken, so the killing blow sets it too; then the damage.</summary>
    public override void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        m_Animator?.SetInt("RoarType", World.Random.Range(0, 6));
        base.Damage(Damage, RecoverTime, Enemy, HitPoint, comment, stealth);
    }

    // ---- animation events ----

    /// <summary>Plays "Roar" at once.</summary>
    public void DragonRoar()
    {
        m_Animator ??= GetComponent<AnimationController>();
        m_Animator?.Play("Roar", 0);
    }

    /// <summary>One camera shake of magnitude 5.</summary>
    public void CameraShake() => Presentation.CameraShake.Once(World, 5f, 10f, 0.5f, 1f);

    /// <summary>Raises <see cref="OnAttackEvents"/>.</summary>
    public void AttackEvents() => Raise(OnAttackEvents, nameof(OnAttackEvents));

    /// <summary>Raises <see cref="OnRoarEvents"/>.</summary>
    public void RoarEvents() => Raise(OnRoarEvents, nameof(OnRoarEvents));

    /// <summary>Raises <see cref="OnFireStartEvents"/>.</summary>
    public void OnFireBreathStart() => Raise(OnFireStartEvents, nameof(OnFireStartEvents));

    /// <summary>Raises <see cref="OnFireEndEvents"/>.</summary>
    public void OnFireBreathEnd() => Raise(OnFireEndEvents, nameof(OnFireEndEvents));

    private void Raise(EventList events, string name)
    {
        if (!events.IsSet) return;
        // One faulty listener must not stop the animation event's other work.
        try { events.Invoke(); }
        catch (Exception e) { Log.Exception($"{Name}: DragonBehavior.{name}", e); }
    }

    /// <summary>Copies <paramref name="particle"/> at its own place, at the scene's top level, plays it and removes it 5 s later.</summary>
    public void ParticleInstantiateAndPlay(ParticleSystem? particle)
    {
        if (!particle.Alive()) return;
        var copy = World.Instantiate(particle!, particle!.Transform.Position, particle.Transform.Rotation);
        copy.Play();
        World.Destroy(copy.SceneObject, EffectLifetime);
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteBoolean("facing", FacingEnemy);
        writer.WriteNumber("fireBreaths", FireBreaths);
    }
}
