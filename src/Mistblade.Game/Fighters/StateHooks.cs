// Small animation-state hooks that let animation timing drive game parameters: reset a trigger, freeze the
// movement controller's turning during part of a state, push the body once, and set bools on enter, update
// and exit. Each acts on the controller that runs the state (the force hooks on that object's physics body).
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Fighters;

/// <summary>Resets the trigger <see cref="Trigger"/> when its state starts and when it ends.</summary>
public sealed class ResetTrigger : StateHook
{
    /// <summary>Name of a trigger parameter.</summary>
    public string Trigger = "Dash";

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => controller.ResetTrigger(Trigger);

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => controller.ResetTrigger(Trigger);
}

/// <summary>
/// Sets "RotationFreeze" strictly between two normalised times of its state (the movement controller does no extra
/// turning while it is set) and clears it outside them, unless <see cref="EndInNextState"/> keeps it until exit.
/// </summary>
public sealed class RotationFreeze : StateHook
{
    /// <summary>Name of the bool that the movement controller reads.</summary>
    public const string Parameter = "RotationFreeze";

    public float FreezeStartTime = 0.2f;
    public float FreezeEndTime = 0.9f;

    /// <summary>Leave the freeze on after the window until the state exits.</summary>
    public bool EndInNextState;

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => Freeze(state, controller);

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(Parameter, false);

    /// <summary>One update of the freeze window.</summary>
    public void Freeze(AnimationStateInfo stateInfo, AnimationController animator)
    {
        float t = stateInfo.NormalizedTime;
        if (FreezeStartTime < t && t < FreezeEndTime) animator.SetBool(Parameter, true);
        else if (!EndInNextState) animator.SetBool(Parameter, false);
    }

    /// <summary>Sets "RotationFreeze" of <paramref name="animator"/>.</summary>
    public void PlayerRotationFreeze(AnimationController animator, bool value) => animator.SetBool(Parameter, value);
}

/// <summary>On state enter, pushes the body once with (world up + forward) × <see cref="Power"/> as a force.</summary>
public sealed class AnimatorAddForce : StateHook
{
    public float Power = 100f;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state)
    {
        var body = controller.GetComponent<PhysicsBody>();
        body?.AddForce((Vector3.UnitY + controller.Transform.Forward) * Power, ForceMode.Force);
    }
}

/// <summary>On state enter, pushes the body once with forward × <see cref="Power"/> as a force.</summary>
public sealed class AnimatorAddForwardForce : StateHook
{
    public float Power = 100f;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state)
    {
        var body = controller.GetComponent<PhysicsBody>();
        body?.AddForce(controller.Transform.Forward * Power, ForceMode.Force);
    }
}

/// <summary>Holds the bool <see cref="boolName"/> true while its state plays and clears it on exit.</summary>
public sealed class AnimatorSetBool : StateHook
{
    public string boolName = "";

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(boolName, true);

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(boolName, true);

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(boolName, false);
}

/// <summary>Sets the bool <see cref="boolName"/> to authored values on enter, on each update and on exit.</summary>
public sealed class AnimatorSetBoolManual : StateHook
{
    public string boolName = "";
    public bool OnEnter;
    public bool OnUpdate;
    public bool OnExit;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(boolName, OnEnter);

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(boolName, OnUpdate);

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => controller.SetBool(boolName, OnExit);
}
