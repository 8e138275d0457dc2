// Attack: the state hook on every attack state. On enter it writes the attack's reaction type and recovery time
// into the attacker; while the state runs it opens the attacker's hit box strictly between two normalised times
// (the hit window) and closes it outside them; on exit it clears the attack mode. It never closes the box on
// exit: the AttackReset hook of the following state does.
using Mistblade.Engine.Animation;
using Mistblade.Game.AI;

namespace Mistblade.Game.Fighters;

public sealed class Attack : StateHook
{
    /// <summary>Normalised state time at which the hit window opens (0..1).</summary>
    public float AttackingStartTime = 0.1f;

    /// <summary>Normalised state time at which it closes (0..1).</summary>
    public float AttackingEndTime = 0.8f;

    /// <summary>Reaction that this attack causes in its victim.</summary>
    public DamageType damageType = DamageType.Default;

    /// <summary>The attacker is marked "Invincible" while the state runs.</summary>
    public bool invincible;

    /// <summary>The fighter whose controller runs the state (per controller).</summary>
    public Humanoid? Attacker;

    /// <summary>The attacker's AI, if it has one.</summary>
    public AI.AI? ai;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state)
    {
        GetRefferences(controller);
        controller.SetBool("AttackMode", true);
    }

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state)
    {
        Attacking(state, controller);
        AIStateChange();
    }

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state)
    {
        controller.SetBool("AttackMode", false);
        if (!invincible) return;
        controller.ResetTrigger("Damage");
        controller.SetBool("Invincible", false);
    }

    /// <summary>Writes this attack's reaction and recovery time into the attacker; finds its AI; sets "Invincible".</summary>
    public void GetRefferences(AnimationController animator)
    {
        Attacker = animator.GetComponent<Humanoid>();
        if (Attacker != null)
        {
            Attacker.EnemyDamageType = damageType;
            Attacker.EnemyDamageRecoverTime = AttackingEndTime - AttackingStartTime;
        }
        ai = animator.GetComponent<AI.AI>();
        animator.SetBool("Invincible", invincible);
    }

    /// <summary>Opens the attacker's hit box strictly inside the window and closes it outside.</summary>
    public void Attacking(AnimationStateInfo stateInfo, AnimationController animator)
    {
        float t = stateInfo.NormalizedTime;
        var box = Attacker?.CurrentHitBox;
        if (AttackingStartTime < t && t < AttackingEndTime)
        {
            box?.startCheckingCollision();
            animator.SetBool("Attacking", true);
        }
        else
        {
            box?.stopCheckingCollision();
            animator.SetBool("Attacking", false);
        }
    }

    /// <summary>Holds an AI attacker in the Attacking state (the field, without the property's side effects).</summary>
    public void AIStateChange()
    {
        if (ai != null) ai.currentStates = CurrentStates.Attacking;
    }
}
