// DialogueTrigger: holds one Dialogue written by the level designer and opens it on the level's DialogueManager
// when an event list (a trigger volume, a timeline signal, a button) calls TriggerDialogue.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Cutscenes;

public class DialogueTrigger : Component
{
    /// <summary>The dialogue this trigger opens.</summary>
    public Dialogue dialogue = new();

    /// <summary>Opens <see cref="dialogue"/> on the dialogue manager (for content).</summary>
    public void TriggerDialogue()
    {
        var manager = DialogueManager.Instance;
        if (manager == null)
        {
            Log.Warning($"DialogueTrigger on '{Name}': no dialogue manager is loaded; the dialogue of '{dialogue.name}' is not played.");
            return;
        }
        manager.StartDialogue(dialogue);
    }
}
