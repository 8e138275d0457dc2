// SkullBehavior: the flying skull — a pursuer that strikes whenever it is in reach and holds the skulls' one attack
// token, so that of a swarm round the player only one bites at a time and the next bite comes canAttackTimer
// seconds after the last. The token is separate from the soldiers' own.
using System.Collections;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;

namespace Mistblade.Game.AI;

public class SkullBehavior : Pursuer
{
    // ---- class-wide: the skulls' attack token, one for every skull of the run, kept across scenes (held per world) ----

    // Whoever takes the token has it back canAttackTimer seconds of game time later: the token carries its return time
    // and comes back at the first read after it. A holder that is deactivated or removed first, or whose level is left,
    // gives it back at once, so a restart inside the cool-down never leaves every skull unable to bite.
    private sealed class Token
    {
        public bool Free = true;
        public SkullBehavior? Holder;
        public double ReturnsAt;

        public bool IsFree
        {
            get
            {
                if (!Free && (Holder == null || Holder.IsDestroyed || !Holder.SceneObject.ActiveInHierarchy || Holder.Time.TimeAsDouble >= ReturnsAt))
                    Return();
                return Free;
            }
            set
            {
                Free = value;
                if (value) Holder = null;
            }
        }

        public void Return()
        {
            Free = true;
            Holder = null;
        }
    }

    private static readonly PerWorld<Token> Shared = new();

    // The token of this skull's world.
    private Token Skulls => Shared.Of(World);

    /// <summary>The attack token shared by all skulls (of the running world): true when a skull may start an attack.</summary>
    public static bool canAttack
    {
        get => Shared.Current.IsFree;
        set => Shared.Current.IsFree = value;
    }

    /// <summary>Seconds of game time until the token returns after a skull's attack.</summary>
    public float canAttackTimer = 1f;

    protected override void OnDeactivated()
    {
        // The cool-down that would return the token stops with this object.
        if (Skulls.Holder == this) Skulls.Return();
    }

    /// <summary>Bites at <paramref name="other"/> when the token is free, taking it until <see cref="canAttackTimer"/> has passed.</summary>
    public override void Attack(Collider other)
    {
        var token = Skulls;
        if (!token.IsFree) return;
        token.Free = false;
        token.Holder = this;
        token.ReturnsAt = Time.TimeAsDouble + canAttackTimer;
        base.Attack(other);
    }

    /// <summary>
    /// The token's return as a timed sequence: <see cref="canAttackTimer"/> seconds of game time later it is free again
    /// (unless it went back already). An attack needs none: the token carries its own return time.
    /// </summary>
    public IEnumerator AttackTimer()
    {
        yield return Wait.Seconds(canAttackTimer);
        if (Skulls.Holder == this) Skulls.Return();
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteBoolean("holdsToken", Skulls.Holder == this && !Skulls.Free);
    }
}
