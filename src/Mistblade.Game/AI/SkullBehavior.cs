// SkullBehavior: the flying skull — a pursuer that strikes whenever it is in reach and holds the skulls' one attack
// token, so that of a swarm round the player only one bites at a time and the next bite comes canAttackTimer
// seconds after the last. The token is separate from the soldiers' own.
using System.Collections;
using System.Text.Json;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;

namespace Mistblade.Game.AI;

public class SkullBehavior : Pursuer
{
    // ---- class-wide: the skulls' attack token, one for every skull of the run, kept across scenes ----

    // Whoever takes the token has it back canAttackTimer seconds of game time later: the token carries its return time
    // and comes back at the first read after it. A holder that is deactivated or removed first, or whose level is left,
    // gives it back at once, so a restart inside the cool-down never leaves every skull unable to bite.
    private static bool token = true;
    private static SkullBehavior? tokenHolder;
    private static double tokenReturnsAt;

    /// <summary>The attack token shared by all skulls: true when a skull may start an attack.</summary>
    public static bool canAttack
    {
        get
        {
            if (!token && (tokenHolder == null || tokenHolder.IsDestroyed || !tokenHolder.SceneObject.ActiveInHierarchy ||
                           tokenHolder.Time.TimeAsDouble >= tokenReturnsAt))
                ReturnToken();
            return token;
        }
        set
        {
            token = value;
            if (value) tokenHolder = null;
        }
    }

    /// <summary>Puts the token back to its start (a new run in tests).</summary>
    internal static void ResetShared() => ReturnToken();

    private static void ReturnToken()
    {
        token = true;
        tokenHolder = null;
    }

    /// <summary>Seconds of game time until the token returns after a skull's attack.</summary>
    public float canAttackTimer = 1f;

    protected override void OnDeactivated()
    {
        // The cool-down that would return the token stops with this object.
        if (tokenHolder == this) ReturnToken();
    }

    /// <summary>Bites at <paramref name="other"/> when the token is free, taking it until <see cref="canAttackTimer"/> has passed.</summary>
    public override void Attack(Collider other)
    {
        if (!canAttack) return;
        token = false;
        tokenHolder = this;
        tokenReturnsAt = Time.TimeAsDouble + canAttackTimer;
        base.Attack(other);
    }

    /// <summary>
    /// The token's return as a timed sequence: <see cref="canAttackTimer"/> seconds of game time later it is free again
    /// (unless it went back already). An attack needs none: the token carries its own return time.
    /// </summary>
    public IEnumerator AttackTimer()
    {
        yield return Wait.Seconds(canAttackTimer);
        if (tokenHolder == this) ReturnToken();
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteBoolean("holdsToken", tokenHolder == this && !token);
    }
}
