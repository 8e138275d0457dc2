// DialogueManager: the level's dialogue box, in the gameplay scene. StartDialogue opens a Dialogue: the camera
// frames its focus point and looks at the speaker's head while the player's control is suspended (the camera
// manager's focus mode), the box opens with the speaker's name and portrait, and each sentence is typed letter by
// letter, one a frame. Each tap of the box's continue button raises the next of the dialogue's event lists and shows
// the next sentence, playing the next talking animation on the speaker; the tap after the last sentence closes the
// box and gives control back. It does not decide when a dialogue starts (DialogueTrigger and content do).
using System.Collections;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Time;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

public class DialogueManager : Component, IReportFields
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<DialogueManager> Slot = new();

    /// <summary>The registered dialogue manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static DialogueManager? Instance => Slot.Instance;


    /// <summary>Logged when a dialogue without a focus point is started; nothing else happens.</summary>
    public const string NoFocusError = "There is No Focus For Dialogue";

    /// <summary>The speaker's "Action" bool: the talking animation plays while it is set.</summary>
    public const string ActionParameter = "Action";

    /// <summary>The speaker's "ActionType" int: which talking animation plays.</summary>
    public const string ActionTypeParameter = "ActionType";

    /// <summary>The dialogue box's "IsOpen" bool.</summary>
    public const string IsOpenParameter = "IsOpen";

    /// <summary>Seconds of game time the speaker's talking pauses before the next talking animation.</summary>
    public const float ActionRestartPause = 0.1f;

    /// <summary>The speaker's name.</summary>
    public TextLabel? nameText;

    /// <summary>The sentence being typed.</summary>
    public TextLabel? dialogueText;

    /// <summary>The speaker's portrait (hidden for a dialogue without one).</summary>
    public Image? portraitImage;

    /// <summary>The dialogue box's own controller, with the bool "IsOpen".</summary>
    public AnimationController? DialogueBoxAnimator;

    /// <summary>Sentences still to show.</summary>
    [NotCopied] public Queue<string> sentences = new();

    /// <summary>Talking animations still to play.</summary>
    [NotCopied] public Queue<Actions> actions = new();

    /// <summary>Event lists still to raise, one per tap.</summary>
    [NotCopied] public Queue<EventList> events = new();

    /// <summary>A dialogue is open.</summary>
    [NotCopied] public bool isDialoging;

    /// <summary>The current speaker; kept from one dialogue to the next until a dialogue names another.</summary>
    [NotCopied] public AnimationController? m_Animator;

    /// <summary>The camera manager (taken by <see cref="Init"/>).</summary>
    [NotCopied] public CameraManager? camera;

    /// <summary>Copied from the current dialogue (after the box opens, so the opening uses the previous dialogue's).</summary>
    [NotCopied] public bool singleAction;

    /// <summary>Copied from the current dialogue: the player speaks.</summary>
    [NotCopied] public bool isplayer;

    /// <summary>The sentence being typed or shown, whole (the label shows as much as is typed).</summary>
    [NotCopied] public string CurrentSentence = "";

    // Counts the dialogues opened, so a tap can tell that its event list opened another one.
    private int _opened;

    /// <summary>The current sentence is typed to its end.</summary>
    public bool SentenceComplete => dialogueText.Alive() ? dialogueText!.Text.Length >= CurrentSentence.Length : true;

    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>Sets the dialogue up when a level starts (called by the game manager's start-up): empty queues, no speaker, the camera manager.</summary>
    public virtual void Init()
    {
        sentences = new Queue<string>();
        actions = new Queue<Actions>();
        events = new Queue<EventList>();
        m_Animator = null;
        camera = CameraManager.Instance;
    }

    /// <summary>
    /// Opens <paramref name="dialogue"/>: frames its focus point, opens the box with the speaker's name and portrait,
    /// queues its sentences, animations and event lists, and types the first sentence. A dialogue without a focus is
    /// refused with "There is No Focus For Dialogue"; one without a sentence to show plays nothing.
    /// </summary>
    public void StartDialogue(Dialogue dialogue)
    {
        ArgumentNullException.ThrowIfNull(dialogue);
        if (!dialogue.Focus.Alive())
        {
            Log.Error(NoFocusError);
            return;
        }
        // Opening the box only to close it again at once would still take the camera and the player for a frame.
        if (!dialogue.HasText)
        {
            Log.Warning($"DialogueManager on '{Name}': the dialogue of '{dialogue.name}' has no sentence to show; nothing is played.");
            return;
        }
        _opened++;
        Camera?.SetTarget(dialogue.Focus);
        isplayer = dialogue.isPlayer;
        if (dialogue.Actor.Alive()) m_Animator = dialogue.Actor;
        Dialoging(true);
        if (nameText.Alive()) nameText!.Text = dialogue.name ?? "";
        if (portraitImage.Alive())
        {
            portraitImage!.Sprite = dialogue.portrait;
            portraitImage.SceneObject.SetActive(dialogue.portrait != null);
        }
        sentences.Clear();
        actions.Clear();
        events.Clear();
        foreach (var s in dialogue.sentences) sentences.Enqueue(s ?? "");
        foreach (var a in dialogue.ActionAnimation) actions.Enqueue(a);
        foreach (var e in dialogue.TriggerEvents) events.Enqueue(e);
        singleAction = dialogue.singleAction;
        DisplayNextSentence(false);
    }

    /// <summary>
    /// Shows the next sentence, or closes the box when none is left. <paramref name="EventCall"/> (the continue
    /// button's tap) first raises the next queued event list. The unfinished sentence of a tap during typing is dropped.
    /// </summary>
    public void DisplayNextSentence(bool EventCall)
    {
        bool closing = sentences.Count == 0;
        if (closing) Dialoging(false);
        int opened = _opened;
        if (EventCall && events.Count > 0) Raise(events.Dequeue());
        // A tap's event list may open another dialogue (the next line of a conversation): that one starts at its own
        // first sentence, and a tap that closed the box shows nothing more.
        if (closing || opened != _opened || sentences.Count == 0) return;
        StopAllSequences();
        StartSequence(TypeSentence(sentences.Dequeue()));
        if (m_Animator.Alive())
        {
            var action = actions.Count > 0 ? actions.Dequeue() : Actions.Defualt;
            StartSequence(PlayAction(m_Animator!, (int)action));
        }
    }

    /// <summary>Closes the box; the sentences, animations and event lists still queued stay.</summary>
    public void EndDialogue() => Dialoging(false);

    /// <summary>Closes the box and raises every event list still queued, in order (the queued sentences stay).</summary>
    public void SkipDialogue()
    {
        Dialoging(false);
        while (events.Count > 0) Raise(events.Dequeue());
    }

    /// <summary>
    /// Opens or closes the presentation: the camera's focus mode (looking at the speaker's head: the actor for another
    /// speaker, the player's own when he speaks and no actor is remembered), the box's "IsOpen", and the actor's
    /// "Action" unless the dialogue keeps one action. Closing stops the typing and the talking animation.
    /// </summary>
    public void Dialoging(bool IsDialoging)
    {
        isDialoging = IsDialoging;
        // A talking animation still in its pause would start the speaker talking again after the box has closed.
        if (!IsDialoging) StopAllSequences();
        AnimationController? head;
        if (!isplayer) head = m_Animator.Alive() ? m_Animator : null;
        else
        {
            var player = GameManager.Instance?.Player;
            head = m_Animator.Alive() ? null : (player.Alive() ? player : null);
        }
        Camera?.Focus(IsDialoging, head);
        if (DialogueBoxAnimator.Alive()) DialogueBoxAnimator!.SetBool(IsOpenParameter, IsDialoging);
        if (!singleAction && m_Animator.Alive()) m_Animator!.SetBool(ActionParameter, IsDialoging);
    }

    // The camera manager of this level: the one Init took, else the registered one (a manager used before Init).
    private CameraManager? Camera
    {
        get
        {
            if (!camera.Alive()) camera = CameraManager.Instance;
            return camera;
        }
    }

    private float _authoredTextSize = -1f;

    // Types the sentence, one character a frame (or shows it whole, for a player who chose instant text).
    private IEnumerator TypeSentence(string sentence)
    {
        CurrentSentence = sentence;
        var label = dialogueText;
        if (!label.Alive()) yield break;
        var settings = GameSettings.Of(World);
        if (_authoredTextSize < 0f) _authoredTextSize = label!.FontSize;
        label!.FontSize = _authoredTextSize * settings.SubtitleScale;
        if (settings.InstantText.Value)
        {
            label.Text = sentence;
            yield break;
        }
        label.Text = "";
        for (int i = 1; i <= sentence.Length; i++)
        {
            yield return null;
            if (!label.Alive()) yield break;
            label.Text = sentence[..i];
        }
    }

    // The talking animation: already playing it, nothing; else "Action" drops with root motion off, and after a short
    // pause comes back with the new "ActionType".
    private IEnumerator PlayAction(AnimationController actor, int action)
    {
        if (actor.GetBool(ActionParameter) && actor.GetInt(ActionTypeParameter) == action) yield break;
        actor.SetBool(ActionParameter, false);
        actor.ApplyRootMotion = false;
        yield return Wait.Seconds(ActionRestartPause);
        if (!actor.Alive()) yield break;
        actor.ApplyRootMotion = true;
        actor.SetBool(ActionParameter, true);
        actor.SetInt(ActionTypeParameter, action);
    }

    // A faulty listener is logged; the dialogue goes on.
    private void Raise(EventList list)
    {
        if (list == null || !list.IsSet) return;
        try
        {
            list.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception($"{Name}: DialogueManager event list", e);
        }
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("dialoguing", isDialoging);
        writer.WriteString("speaker", nameText.Alive() ? nameText!.Text : "");
        writer.WriteString("sentence", dialogueText.Alive() ? dialogueText!.Text : "");
        writer.WriteNumber("sentencesLeft", sentences.Count);
    }
}
