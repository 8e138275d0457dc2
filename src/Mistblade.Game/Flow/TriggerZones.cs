// Trigger zones of the test levels: a pit that kills the player who falls in, and a zone that switches a control
// set of the interface on while the player stands in it.
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Flow;

/// <summary>A trigger that kills the player who enters it (a spike pit).</summary>
public sealed class KillZone : Component, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag("Player")) return;
        var fighter = other.SceneObject.GetComponent<Humanoid>();
        if (fighter == null || fighter.isDead) return;
        fighter.Damage(fighter.maxhealth * 10f, 0f, null, other.Transform.Position, null, false);
    }
}

/// <summary>Switches a control set of the interface on while the player stands in its trigger and off when the player leaves.</summary>
public sealed class ControlsZone : Component, ITriggerListener
{
    public ControlsType Type;

    public void OnTriggerEnter(Collider other) => Switch(other, true);

    public void OnTriggerExit(Collider other) => Switch(other, false);

    private void Switch(Collider other, bool on)
    {
        if (other == null || !other.SceneObject.CompareTag("Player")) return;
        UIManager.Instance?.ControlsSet(Type, on);
    }
}
