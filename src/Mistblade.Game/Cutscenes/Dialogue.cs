// Dialogue: one conversation line-up as a level designer writes it inside a DialogueTrigger — who speaks, the
// point the camera frames, the sentences in order with one talking animation and one event list per tap — and
// Actions, the talking animations whose number goes to the speaker's "ActionType". Plain authored data: the
// DialogueManager plays it.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Cutscenes;

/// <summary>The talking animations; each number is written to the speaker's "ActionType".</summary>
public enum Actions
{
    /// <summary>Plain talking.</summary>
    Defualt = 0,

    /// <summary>Talking with a pointing arm (the way on, the place in question).</summary>
    Point = 1,

    /// <summary>A bow of greeting or of thanks.</summary>
    Bow = 2,
}

/// <summary>One dialogue: a speaker, the point the camera frames, and the sentences with their animations and events.</summary>
public sealed class Dialogue : IAuthoredData
{
    /// <summary>The speaker's name shown in the box.</summary>
    public string name = "";

    /// <summary>The player is the speaker.</summary>
    public bool isPlayer = true;

    /// <summary>The speaking character, whose talking animations are driven (optional: the last one stays).</summary>
    public AnimationController? Actor;

    /// <summary>The point the camera frames during the dialogue (required).</summary>
    public Transform? Focus;

    /// <summary>The actor's "Action" bool is not switched with the box opening and closing.</summary>
    public bool singleAction;

    /// <summary>One talking animation per sentence, in order (missing ones are <see cref="Actions.Defualt"/>).</summary>
    public List<Actions> ActionAnimation = new();

    /// <summary>One event list per tap, in order: the k-th tap raises the k-th list.</summary>
    public List<EventList> TriggerEvents = new();

    /// <summary>The sentences, in order.</summary>
    public List<string> sentences = new();

    /// <summary>The speaker's portrait shown beside the name (none: the box shows no portrait).</summary>
    public Sprite? portrait;

    /// <summary>True when at least one sentence has something to show.</summary>
    public bool HasText
    {
        get
        {
            foreach (var s in sentences)
                if (!string.IsNullOrWhiteSpace(s)) return true;
            return false;
        }
    }
}
