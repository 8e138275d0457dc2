// ButcherBehavior: the butcher — a pursuer with no attack token: it strikes every frame that it is in reach, so it
// chains its chops for as long as the player stays within reach. Hits slow its animation half a second longer.
namespace Mistblade.Game.AI;

public class ButcherBehavior : Pursuer
{
    /// <summary>Hit pauses last half a second longer.</summary>
    public override void Setting() => HitPauseTime += 0.5f;
}
