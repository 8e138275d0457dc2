// AttackReset: the state hook on the states that follow attacks. It makes sure the hit box is closed and the
// attack parameters are cleared, and keeps a navigation agent standing while the state plays.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Navigation;

namespace Mistblade.Game.Fighters;

public sealed class AttackReset : StateHook
{
    /// <summary>The attacker's navigation agent, if any (per controller).</summary>
    public NavigationAgent? agent;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => GetAI(controller);

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => ResetAttack(controller);

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => ResetAttack(controller);

    public override void OnStateRootMotion(AnimationController controller, in AnimationStateInfo state)
    {
        if (agent != null) agent.IsStopped = true;
    }

    /// <summary>Finds the navigation agent on the controller's object.</summary>
    public void GetAI(AnimationController animator) => agent = animator.GetComponent<NavigationAgent>();

    /// <summary>Closes the fighter's hit box, resets "Attack", clears "Attacking" and "RotationFreeze".</summary>
    public void ResetAttack(AnimationController animator)
    {
        animator.GetComponent<Humanoid>()?.CurrentHitBox?.stopCheckingCollision();
        animator.ResetTrigger("Attack");
        animator.SetBool("Attacking", false);
        animator.SetBool("RotationFreeze", false);
    }
}
