// GameFighterHooks: the fighter core's own state hooks for the fighters' controllers — attack windows that open the
// hit box, the reset after attacks, rotation freezes, trigger resets, set-bool hooks and the pushes — handed to the
// controller builders in place of their stand-ins.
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
}
