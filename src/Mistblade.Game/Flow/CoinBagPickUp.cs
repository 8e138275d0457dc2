// CoinBagPickUp: the trigger box of a coin bag. When the player walks in, the Coins component above it pays.
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Flow;

/// <summary>Collects the bag above it when the player walks into its trigger.</summary>
public sealed class CoinBagPickUp : Component, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag("Player")) return;
        GetComponentInParent<Coins>()?.GetCoins();
    }
}
