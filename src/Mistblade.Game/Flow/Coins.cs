// Coins: a collectable coin pick-up, such as the coin bag a killed fighter drops. Collecting pays through the game
// manager, switches the bag's box colliders off so it cannot be collected again, and removes the bag 1.5 s later.
// What makes it collected (a trigger the player walks into) is the bag's content.
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Flow;

public class Coins : Component
{
    /// <summary>Seconds of game time between collecting the bag and its removal.</summary>
    public const float RemoveDelay = 1.5f;

    /// <summary>Coins paid when the bag is collected.</summary>
    public int coins = 100;

    // Set by the first collection: two contacts in one step must not pay twice.
    private bool _collected;

    /// <summary>The bag has been collected (it is on its way out).</summary>
    public bool Collected => _collected;

    /// <summary>Collects the bag: pays <see cref="coins"/>, switches its box colliders off and removes it 1.5 s later. Once only.</summary>
    public void GetCoins()
    {
        if (_collected) return;
        _collected = true;
        var game = GameManager.Instance;
        if (game != null) game.Coins(coins);
        else Log.Warning($"Coins on '{Name}': no game manager to pay {coins} coins.");
        var boxes = new List<BoxCollider>();
        SceneObject.GetComponentsInChildren(boxes);
        foreach (var box in boxes) box.Enabled = false;
        World.Destroy(SceneObject, RemoveDelay);
    }
}
