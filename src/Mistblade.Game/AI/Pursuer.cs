// Pursuer: what the fighters that need no sight share — the dragon, the skulls and the butcher. From the moment the
// level's game manager has a player they know where he is: they engage him for good (no more patrols), walk at him
// over the navigation mesh and strike when in reach. Each frame they apply their state's settings, stand while no
// complete path leads to him, and otherwise close in; when and how often they strike is each kind's own. Their health
// bar is authored, and hidden when they die.
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;

namespace Mistblade.Game.AI;

public abstract class Pursuer : AI
{
    /// <summary>Its health bar; becomes <see cref="Fighters.Humanoid.healthBar"/>.</summary>
    public Slider? HealthBar;

    /// <summary>True while the agent is within stopping distance of the player.</summary>
    [NotCopied] public bool InRange;

    /// <summary>The player's collider (from the first frame that finds a game manager with a player): what its attack faces.</summary>
    [NotCopied] public Collider? player;

    /// <summary>Attacks started so far (diagnostics).</summary>
    [NotCopied] public int AttacksStarted;

    /// <summary>The AI's first tick, the references and full health again, then the wait for the player.</summary>
    protected override void OnFirstTick()
    {
        base.OnFirstTick();
        GetRefferences();
        Gethealth();
        Setting();
        StartSequence(FindPlayer());
    }

    /// <summary>The AI's steering, then the decision of the frame.</summary>
    protected override void OnTick()
    {
        base.OnTick();
        Behavior();
    }

    /// <summary>Set-up of the kind, run at the first tick after the health (nothing by default).</summary>
    public virtual void Setting() { }

    /// <summary>The fighter's own references (those of <see cref="Fighters.Humanoid"/>).</summary>
    public override void GetRefferences() => base.GetRefferences();

    /// <summary>The health bar is <see cref="HealthBar"/>, ranging up to <see cref="Fighters.Humanoid.maxhealth"/>; then health is full.</summary>
    public override void Gethealth()
    {
        healthBar = HealthBar;
        if (healthBar.Alive()) healthBar!.MaxValue = maxhealth;
        base.Gethealth();
    }

    /// <summary>Waits each frame until a game manager with a player exists, then engages him: target, no more patrols, battle.</summary>
    public IEnumerator FindPlayer()
    {
        while (true)
        {
            var animator = GameManager.Instance?.Player;
            if (animator.Alive())
            {
                SetTarget(animator!.Transform);
                Detect = true;
                currentStates = CurrentStates.Battle;
                player = animator.GetComponent<Collider>();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The decision of one frame: stand while no path leads to the player; in reach strike at him; otherwise close in.</summary>
    public virtual void Behavior()
    {
        if (!PathToPlayer()) return;
        if (InReach())
        {
            InRange = true;
            if (player.Alive()) Attack(player!);
        }
        else
        {
            InRange = false;
            currentStates = CurrentStates.Battle;
        }
    }

    /// <summary>
    /// The shared start of a frame's decision: the state's settings applied; false (and the state Idle) while dead or
    /// while no complete path leads to the player.
    /// </summary>
    protected bool PathToPlayer()
    {
        if (isDead) return false;
        NPC_States();
        if (!agent.Alive() || agent!.PathPending || !CalculateNewPath())
        {
            currentStates = CurrentStates.Idle;
            return false;
        }
        return true;
    }

    /// <summary>True when the agent has a path and is within its stopping distance.</summary>
    protected bool InReach() => agent.Alive() && agent!.HasPath && agent.RemainingDistance <= agent.StoppingDistance;

    /// <summary>The fighter's strike at <paramref name="other"/> (trigger "Attack", an upright turn to it); the state Attacking.</summary>
    public override void Attack(Collider other)
    {
        base.Attack(other);
        currentStates = CurrentStates.Attacking;
        AttacksStarted++;
    }

    /// <summary>The AI's damage (with the kill reward), and the reward once more (it is given once).</summary>
    public override void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        base.Damage(Damage, RecoverTime, Enemy, HitPoint, comment, stealth);
        GiveReward();
    }

    /// <summary>The AI's death; the health bar goes.</summary>
    public override void Death(bool stealth)
    {
        base.Death(stealth);
        if (healthBar.Alive()) healthBar!.SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteBoolean("inRange", InRange);
        writer.WriteNumber("attacks", AttacksStarted);
    }
}
