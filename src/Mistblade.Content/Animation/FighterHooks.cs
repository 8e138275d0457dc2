// FighterHooks: the seam between the fighters' controllers (content) and the state hooks of the fighter core
// (game code: attack windows that open hit boxes, the reset after attacks, rotation freezes, pushes). Controllers ask
// this factory for each hook they place; the default returns stand-ins that drive the same animation parameters
// (so the controllers work in the gallery and in tests), and the game replaces them with its own hooks.
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Animation;

/// <summary>An attack's hit window (normalised state times, strict), the reaction it causes and whether the attacker is invincible.</summary>
public readonly record struct AttackWindow(float Start = 0.1f, float End = 0.8f, int DamageType = 0, bool Invincible = false);

/// <summary>Makes the state hooks fighter controllers carry. Override what the game implements.</summary>
public class FighterHooks
{
    /// <summary>Stand-ins only: parameters are driven, nothing is hit or pushed.</summary>
    public static readonly FighterHooks StandIn = new();

    /// <summary>On an attack state: "AttackMode" while it plays, "Attacking" inside the window, "Invincible" as set.</summary>
    public virtual StateHook Attack(AttackWindow window) => new AttackStandIn { Window = window };

    /// <summary>On the states that follow attacks: resets "Attack", clears "Attacking" and "RotationFreeze".</summary>
    public virtual StateHook AttackReset() => new AttackResetStandIn();

    /// <summary>"RotationFreeze" true inside the window (strict), false after it (unless kept to the next state) and on exit.</summary>
    public virtual StateHook RotationFreeze(float start = 0.2f, float end = 0.9f, bool endInNextState = false) =>
        new RotationFreezeStandIn { Start = start, End = end, EndInNextState = endInNextState };

    /// <summary>Resets the trigger when the state starts and when it ends.</summary>
    public virtual StateHook ResetTrigger(string trigger) => new ResetTriggerStandIn { Trigger = trigger };

    /// <summary>The bool is true while the state plays and false when it ends.</summary>
    public virtual StateHook SetBool(string name) => new BoolStandIn { Name = name, OnEnter = true, OnUpdate = true, OnExit = false };

    /// <summary>The bool takes the given values at enter, each update and exit (null: left alone).</summary>
    public virtual StateHook SetBoolAt(string name, bool? enter, bool? update, bool? exit) =>
        new BoolStandIn { Name = name, OnEnter = enter, OnUpdate = update, OnExit = exit };

    /// <summary>A push of (up + forward) × power when the state starts (the stand-in does nothing).</summary>
    public virtual StateHook AddForce(float power) => new NoHook();

    /// <summary>A push of forward × power when the state starts (the stand-in does nothing).</summary>
    public virtual StateHook AddForwardForce(float power) => new NoHook();

    /// <summary>
    /// The player turns to the nearest living foe within reach as the state starts, and on until <paramref name="until"/>
    /// of it (the stand-in does nothing).
    /// </summary>
    public virtual StateHook FaceNearestFoe(float until = 0.15f) => new NoHook();

    /// <summary>
    /// The fighter is committed to his blow between <paramref name="start"/> and <paramref name="end"/> of the state:
    /// "Invincible" is true there, so a hit then hurts him but does not stop his blow; a reaction asked for then is
    /// dropped when the window ends (the stand-in does nothing).
    /// </summary>
    public virtual StateHook Armour(float start, float end) => new NoHook();
}

internal sealed class NoHook : StateHook;

internal sealed class AttackStandIn : StateHook
{
    public AttackWindow Window;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state)
    {
        controller.SetBool("Invincible", Window.Invincible);
        controller.SetBool("AttackMode", true);
    }

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) =>
        controller.SetBool("Attacking", state.NormalizedTime > Window.Start && state.NormalizedTime < Window.End);

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state)
    {
        controller.SetBool("AttackMode", false);
        if (!Window.Invincible) return;
        controller.ResetTrigger("Damage");
        controller.SetBool("Invincible", false);
    }
}

internal sealed class AttackResetStandIn : StateHook
{
    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => Reset(controller);
    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => Reset(controller);

    private static void Reset(AnimationController controller)
    {
        controller.ResetTrigger("Attack");
        controller.SetBool("Attacking", false);
        controller.SetBool("RotationFreeze", false);
    }
}

internal sealed class RotationFreezeStandIn : StateHook
{
    public float Start, End;
    public bool EndInNextState;

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state)
    {
        float t = state.NormalizedTime;
        if (t > Start && t < End) controller.SetBool("RotationFreeze", true);
        else if (!EndInNextState) controller.SetBool("RotationFreeze", false);
    }

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => controller.SetBool("RotationFreeze", false);
}

internal sealed class ResetTriggerStandIn : StateHook
{
    public string Trigger = "Dash";

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => controller.ResetTrigger(Trigger);
    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => controller.ResetTrigger(Trigger);
}

internal sealed class BoolStandIn : StateHook
{
    public string Name = "";
    public bool? OnEnter, OnUpdate, OnExit;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) { if (OnEnter is { } v) controller.SetBool(Name, v); }
    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) { if (OnUpdate is { } v) controller.SetBool(Name, v); }
    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) { if (OnExit is { } v) controller.SetBool(Name, v); }
}
