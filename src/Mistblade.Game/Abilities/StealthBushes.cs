// StealthBushes: a bush the player can hide in. It sits on the bush's object, which carries a trigger volume; on
// its first tick it puts the object on the "Bushes" layer. While the player stands in the volume he is in stealth
// mode (StealthMechanics does the hiding itself): entering hides him, every physics step inside hides him again if
// he is not hidden (so a player spotted on the way in hides once the guards give him up), and leaving ends it. The
// entry and exit lists are for content (a rustle, the leaves swaying).
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Abilities;

public class StealthBushes : Component, ITriggerListener
{
    /// <summary>Name of the layer bushes are on.</summary>
    public const string BushesLayer = "Bushes";

    /// <summary>Object tags that count as the player entering the bush.</summary>
    public List<string> TriggerTags = new() { "Player" };

    /// <summary>Raised once per matching tag when a tagged collider enters.</summary>
    public EventList OnEnter = new();

    /// <summary>Raised once per matching tag when a tagged collider leaves.</summary>
    public EventList OnExit = new();

    protected override void OnFirstTick()
    {
        int layer = World.Layers.NameToLayer(BushesLayer);
        if (layer < 0)
        {
            Log.Error($"StealthBushes on '{Name}': no layer is named \"{BushesLayer}\"; the bush stays on its own layer.");
            return;
        }
        SceneObject.Layer = layer;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!other.SceneObject.CompareTag(tag)) continue;
            other.SceneObject.GetComponent<StealthMechanics>()?.StealthMode(true);
            OnEnter.Invoke();
        }
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!other.SceneObject.CompareTag(tag)) continue;
            var stealth = other.SceneObject.GetComponent<StealthMechanics>();
            if (stealth != null && !stealth.stealthmode) stealth.StealthMode(true);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!other.SceneObject.CompareTag(tag)) continue;
            other.SceneObject.GetComponent<StealthMechanics>()?.StealthMode(false);
            OnExit.Invoke();
        }
    }
}
