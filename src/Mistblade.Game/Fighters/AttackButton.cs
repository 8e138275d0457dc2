// AttackButton: the dojo's stand-in for the player's fighting — the "Attack" button starts an attack of the
// player's fighter. Nothing more (no turning to targets, no lock-on); the player's own fighting replaces it.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Fighters;

public sealed class AttackButton : Component
{
    private Humanoid? _fighter;

    protected override void OnFirstTick() => _fighter = GetComponent<Humanoid>();

    protected override void OnTick()
    {
        if (_fighter == null || _fighter.isDead) return;
        if (World.Input.GetButtonDown("Attack")) _fighter.Attack();
    }
}
