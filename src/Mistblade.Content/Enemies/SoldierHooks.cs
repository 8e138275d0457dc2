// SoldierHooks: the state hooks of the soldiers' controllers — the game's own hooks (attack windows, resets, rotation
// freezes, set-bool hooks, pushes, the commitment to a cut), with one placement rule of their own. The humanoid controllers put the reset
// after attacks on every state an attack returns to, the locomotion states included; the reset also keeps a
// navigation agent standing while its state plays, which on "Grounded" or "Battle" would keep a soldier from ever
// walking. So on those two states the soldiers' reset clears the attack but leaves the agent alone; on the states
// that really follow a blow (the hit reactions) it stands the agent as usual.
using Mistblade.Content.Animation;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Game.Fighters;

namespace Mistblade.Content.Enemies;

public sealed class SoldierHooks : FighterHooks
{
    /// <summary>The one instance (the hooks are prototypes: every controller copies its own).</summary>
    public static readonly SoldierHooks Shared = new();

    /// <summary>Locomotion states, on which the reset does not stand the agent.</summary>
    public static readonly string[] LocomotionStates = ["Grounded", "Battle"];

    private static readonly GameFighterHooks Game = GameFighterHooks.Shared;

    public override StateHook Attack(AttackWindow window) => Game.Attack(window);
    public override StateHook AttackReset() => new SoldierAttackReset();
    public override StateHook RotationFreeze(float start = 0.2f, float end = 0.9f, bool endInNextState = false) => Game.RotationFreeze(start, end, endInNextState);
    public override StateHook ResetTrigger(string trigger) => Game.ResetTrigger(trigger);
    public override StateHook SetBool(string name) => Game.SetBool(name);
    public override StateHook SetBoolAt(string name, bool? enter, bool? update, bool? exit) => Game.SetBoolAt(name, enter, update, exit);
    public override StateHook AddForce(float power) => Game.AddForce(power);
    public override StateHook AddForwardForce(float power) => Game.AddForwardForce(power);
    public override StateHook FaceNearestFoe(float until = 0.15f) => Game.FaceNearestFoe(until);
    public override StateHook Armour(float start, float end) => Game.Armour(start, end);

    /// <summary>The game's reset after attacks; on a locomotion state its standing of the agent is skipped.</summary>
    private sealed class SoldierAttackReset : StateHook
    {
        private readonly AttackReset _reset = new();

        public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => _reset.OnStateEnter(controller, state);
        public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => _reset.OnStateUpdate(controller, state);
        public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => _reset.OnStateExit(controller, state);

        public override void OnStateRootMotion(AnimationController controller, in AnimationStateInfo state)
        {
            if (Array.IndexOf(LocomotionStates, state.Name) < 0) _reset.OnStateRootMotion(controller, state);
        }

        // Each controller gets its own reset (it remembers that controller's agent).
        protected override StateHook CreateInstance() => new SoldierAttackReset();
    }
}
