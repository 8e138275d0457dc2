// GameFighterHooks: the fighter core's own state hooks for the fighters' controllers — attack windows that open the
// hit box, the reset after attacks, rotation freezes, trigger resets, set-bool hooks, the pushes, the player's turn
// to the nearest foe as he swings and a soldier's commitment to his cut — handed to the controller builders in place
// of their stand-ins.
using Mistblade.Content.Animation;
using Mistblade.Engine.Animation;
using Mistblade.Game.Fighters;

namespace Mistblade.Content.Fighters;

public sealed class GameFighterHooks : FighterHooks
{
    /// <summary>The one instance (the hooks are prototypes: every controller copies its own).</summary>
    public static readonly GameFighterHooks Shared = new();

    public override StateHook Attack(AttackWindow window) => new Attack
    {
        AttackingStartTime = window.Start,
        AttackingEndTime = window.End,
        damageType = (DamageType)window.DamageType,
        invincible = window.Invincible,
    };

    public override StateHook AttackReset() => new AttackReset();

    public override StateHook RotationFreeze(float start = 0.2f, float end = 0.9f, bool endInNextState = false) =>
        new RotationFreeze { FreezeStartTime = start, FreezeEndTime = end, EndInNextState = endInNextState };

    public override StateHook ResetTrigger(string trigger) => new ResetTrigger { Trigger = trigger };

    public override StateHook SetBool(string name) => new AnimatorSetBool { boolName = name };

    /// <summary>The manual set-bool hook when all three values are given; otherwise the stand-in that leaves the bool alone where asked.</summary>
    public override StateHook SetBoolAt(string name, bool? enter, bool? update, bool? exit) =>
        enter is { } e && update is { } u && exit is { } x
            ? new AnimatorSetBoolManual { boolName = name, OnEnter = e, OnUpdate = u, OnExit = x }
            : base.SetBoolAt(name, enter, update, exit);

    public override StateHook AddForce(float power) => new AnimatorAddForce { Power = power };

    public override StateHook AddForwardForce(float power) => new AnimatorAddForwardForce { Power = power };

    public override StateHook FaceNearestFoe(float until = 0.15f) => new FaceNearestFoe { Until = until };

    public override StateHook Armour(float start, float end) => new ArmourWindow { Start = start, End = end };
}

/// <summary>
/// A fighter committed to his blow: "Invincible" is true from <see cref="Start"/> to <see cref="End"/> of the state, so
/// the reactions (which wait while it is set) do not cut the blow short; the "Damage" asked for meanwhile is dropped
/// when the window closes or the state ends, so it does not play late.
/// </summary>
public sealed class ArmourWindow : StateHook
{
    public float Start, End;

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state)
    {
        bool inside = state.NormalizedTime >= Start && state.NormalizedTime < End;
        bool was = controller.GetBool("Invincible");
        if (inside == was) return;
        controller.SetBool("Invincible", inside);
        if (!inside) controller.ResetTrigger("Damage");
    }

    public override void OnStateExit(AnimationController controller, in AnimationStateInfo state)
    {
        if (!controller.GetBool("Invincible")) return;
        controller.SetBool("Invincible", false);
        controller.ResetTrigger("Damage");
    }
}

/// <summary>
/// On an attack state of the player: he turns to the nearest living foe within reach (Player.FindClosetTarget) as the
/// swing starts and on until <see cref="Until"/> of the state, so a swing goes at the soldier beside him rather than at
/// the air where he last faced.
/// </summary>
public sealed class FaceNearestFoe : StateHook
{
    /// <summary>Normalised time of the state up to which he keeps turning.</summary>
    public float Until = 0.15f;

    public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => Face(controller);

    public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state)
    {
        if (state.NormalizedTime <= Until) Face(controller);
    }

    private static void Face(AnimationController controller) => controller.GetComponent<Game.Player.Player>()?.FindClosetTarget();
}
