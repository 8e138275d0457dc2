// Arrows: the projectile component of arrows and of the objects soldiers throw. Only what the soldiers' throw uses
// lives here for now — the owner that a projectile never hurts; the flight, the hit test and the damage come with
// the archery work, which extends this same file.
using Mistblade.Engine.Core;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Abilities;

public class Arrows : Component
{
    /// <summary>The fighter that loosed or threw the projectile; never hurt by it.</summary>
    public Humanoid? player;
}
