// HurtBox: marks a collider of a fighter (on the "HurtBox" layer) that weapons can hit, and passes each hit to
// the Humanoid on its object or above it.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Fighters;

public sealed class HurtBox : Component
{
    /// <summary>The fighter that takes this hurt box's hits: the first Humanoid on its object or above it, taken on first tick.</summary>
    public Humanoid? Owner;

    protected override void OnFirstTick() => GetRefferences();

    /// <summary>Finds <see cref="Owner"/>.</summary>
    public void GetRefferences() => Owner = GetComponentInParent<Humanoid>();

    /// <summary>Passes a hit to <see cref="Owner"/>'s <c>Damage</c>; dropped when there is no owner.</summary>
    public void HurtBoxReaction(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint)
    {
        // A hit that arrives before this hurt box's first tick still finds its owner.
        if (!Owner.Alive()) GetRefferences();
        if (!Owner.Alive()) return;
        Owner!.Damage(Damage, RecoverTime, Enemy, HitPoint, null, false);
    }
}
