// DialogueManager: the level's dialogue box. Only the singleton and the set-up call that the game manager's
// start-up makes live here for now; the dialogue itself comes with the dialogue work, which extends this same file.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Cutscenes;

public class DialogueManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<DialogueManager> Slot = new();

    /// <summary>The registered dialogue manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static DialogueManager? Instance => Slot.Instance;


    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>Sets the dialogue up; called by the game manager's start-up, last of the managers.</summary>
    public virtual void Init() { }
}
