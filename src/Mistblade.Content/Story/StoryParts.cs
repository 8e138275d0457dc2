// The small content components the story's moments are wired with: a conversation (dialogues played one after
// another, the ninja's lines spoken in the chosen character's name and face), the actor of a tap challenge (the
// player put in place to strain at it, a helper straining beside him) and the prop the taps move (a boulder rolled
// aside, a gate forced open, a rope bridge hauled up), with what the finished challenge leaves behind. They call
// the game's dialogue and task operations; the rules live in the game's components.
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Mistblade.Content.Characters;
using Mistblade.Content.Interface;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Content.Story;

/// <summary>
/// Dialogues played one after another: <see cref="Play"/> opens the first, the last tap of each opens the next (its
/// last event list calls <see cref="Next"/>), and the end raises <see cref="OnFinished"/>. The ninja's lines (player
/// dialogues) are spoken in the chosen character's name and portrait, and he is their speaker.
/// </summary>
public sealed class Conversation : Component, IReportFields, IOpeningMoment
{
    /// <summary>The dialogues, in order.</summary>
    public List<DialogueTrigger> Lines = new();

    /// <summary>Only the first <see cref="Play"/> plays.</summary>
    public bool PlayOnce = true;

    /// <summary>Raised after the last dialogue.</summary>
    public EventList OnFinished = new();

    /// <summary>Dialogues opened so far in this playing.</summary>
    [NotCopied] public int Index;

    [NotCopied] public bool Playing, Finished;

    bool IOpeningMoment.Playing => Playing;

    private bool _skipping;

    /// <summary>Opens the first dialogue (for content).</summary>
    public void Play()
    {
        if (Playing || (PlayOnce && Finished)) return;
        Playing = true;
        Finished = false;
        Index = 0;
        Next();
    }

    /// <summary>Opens the next dialogue, or finishes (authored on each dialogue's last tap).</summary>
    public void Next()
    {
        if (!Playing || _skipping) return;
        var manager = DialogueManager.Instance;
        while (Index < Lines.Count)
        {
            var line = Lines[Index++];
            if (!line.Alive()) continue;
            if (line.dialogue.isPlayer) SpeakAsPlayer(line.dialogue);
            line.TriggerDialogue();
            // A dialogue that could not open (no manager, nothing to say) must not hold the conversation up.
            if (manager.Alive() && manager!.isDialoging) return;
        }
        Finish();
    }

    /// <summary>
    /// Skips the rest: the box closes, and every event list still to come is raised in order — the open dialogue's
    /// (as the dialogue's own skip does) and those of the lines not yet opened — so the story's moments all happen.
    /// </summary>
    public void Skip()
    {
        if (!Playing) return;
        _skipping = true;
        try
        {
            DialogueManager.Instance?.SkipDialogue();
            while (Index < Lines.Count)
            {
                var line = Lines[Index++];
                if (!line.Alive()) continue;
                foreach (var list in line.dialogue.TriggerEvents) TimelineEvents.Raise(list, nameof(Dialogue.TriggerEvents), this);
            }
        }
        finally
        {
            _skipping = false;
        }
        Finish();
    }

    private void Finish()
    {
        Playing = false;
        Finished = true;
        TimelineEvents.Raise(OnFinished, nameof(OnFinished), this);
    }

    /// <summary>Gives a line of the ninja the chosen character's name, portrait and body.</summary>
    public static void SpeakAsPlayer(Dialogue dialogue)
    {
        ArgumentNullException.ThrowIfNull(dialogue);
        var character = CharacterManager.Instance?.CurrentCharacter;
        string name = character.Alive() ? character!.Name : Cast.PlayerCharacters[0].Name;
        dialogue.name = name;
        dialogue.portrait = Portraits.Of(name);
        var player = GameManager.Instance?.Player;
        if (player.Alive()) dialogue.Actor = player;
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("conversationPlaying", Playing);
        writer.WriteBoolean("conversationFinished", Finished);
    }
}

/// <summary>
/// The dialogue box's skip: skips the conversation under way (or, for a dialogue of its own, that dialogue).
/// </summary>
public sealed class DialogueSkip : Component
{
    private readonly List<Conversation> _conversations = new();

    /// <summary>Skips what is being said (the box's skip button).</summary>
    public void Skip()
    {
        World.FindAll(_conversations);
        foreach (var c in _conversations)
        {
            if (!c.Playing) continue;
            c.Skip();
            return;
        }
        var manager = DialogueManager.Instance;
        if (manager.Alive() && manager!.isDialoging) manager.SkipDialogue();
    }
}

/// <summary>
/// The strain of a tap challenge: <see cref="Begin"/> puts the player at <see cref="Stand"/>, sets his "Task" and
/// "TaskType" (and a helper's), makes him the task's actor and starts the task; <see cref="End"/> (authored on the
/// task's completion) lets them go. While the task runs the helper strains at the player's pace.
/// </summary>
public sealed class TaskActor : Component, IReportFields
{
    public AnimationTask? Task;

    /// <summary>Which strain the actors play.</summary>
    public TaskPose Pose = TaskPose.Push;

    /// <summary>Where the player stands to strain, and the way he faces.</summary>
    public Transform? Stand;

    /// <summary>Someone who strains beside the player (optional).</summary>
    public AnimationController? Helper;

    /// <summary>Where the helper stands to strain, and the way he faces (none: where he stands already).</summary>
    public Transform? HelperStand;

    /// <summary>The challenge was completed.</summary>
    [NotCopied] public bool Done;

    private AnimationController? _actor;

    /// <summary>Starts the challenge with the player as its actor (for content: the action button, a trigger).</summary>
    public void Begin()
    {
        if (Done || !Task.Alive()) return;
        var player = GameManager.Instance?.Player;
        _actor = player.Alive() ? player : Helper;
        if (player.Alive() && Stand.Alive())
        {
            var at = new Vector3(Stand!.Position.X, player!.Transform.Position.Y, Stand.Position.Z);
            // Through the body, so the simulation does not put him back where he stood.
            var body = player.GetComponent<PhysicsBody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.Position = at;
                body.Rotation = Stand.Rotation;
            }
            else player.Transform.SetPositionAndRotation(at, Stand.Rotation);
        }
        if (Helper.Alive() && Helper != _actor && HelperStand.Alive()) Helper!.Transform.SetPositionAndRotation(HelperStand!.Position, HelperStand.Rotation);
        Strain(_actor, true);
        if (Helper != _actor) Strain(Helper, true);
        Task!.Actor = _actor;
        Task.StartTask();
    }

    /// <summary>The challenge is done: the actors stand up (authored on the task's completion).</summary>
    public void End()
    {
        Done = true;
        Strain(_actor, false);
        Strain(Helper, false);
        if (Helper.Alive()) Helper!.Speed = 1f;
    }

    protected override void OnTick()
    {
        // The helper heaves at the pace the player's taps give the actor.
        if (!Done && Helper.Alive() && _actor.Alive() && Helper != _actor && _actor!.GetBool(StoryGestures.TaskParameter))
            Helper!.Speed = _actor.Speed;
    }

    private void Strain(AnimationController? who, bool on)
    {
        if (!who.Alive()) return;
        who!.SetInt(StoryGestures.TaskTypeParameter, (int)Pose);
        who.SetBool(StoryGestures.TaskParameter, on);
    }

    public void WriteReportFields(Utf8JsonWriter writer) => writer.WriteBoolean("taskDone", Done);
}

/// <summary>
/// What a tap challenge moves: while its task runs, <see cref="Prop"/> goes from where it stands towards
/// <see cref="Moved"/> as the task's slider fills (a strain sound as it goes); when the task is done
/// (<see cref="Finish"/>) it carries on to <see cref="Gone"/> in <see cref="FinishTime"/> seconds, and
/// <see cref="Blocker"/> (what barred the way) is switched off.
/// </summary>
public sealed class TaskProp : Component
{
    public AnimationTask? Task;
    public Transform? Prop;

    /// <summary>Where the prop is when the slider is full.</summary>
    public Transform? Moved;

    /// <summary>Where the prop ends after the challenge (none: it stays where the slider left it).</summary>
    public Transform? Gone;

    public float FinishTime = 1.6f;

    /// <summary>Switched off when the challenge is done: the way is open.</summary>
    public SceneObject? Blocker;

    /// <summary>Switched off at the end of the finishing move (a boulder fallen out of sight).</summary>
    public bool HideWhenGone;

    /// <summary>Played as the prop moves, at most every <see cref="SoundEvery"/> seconds.</summary>
    public AudioClip? Sound;
    public float SoundEvery = 0.7f;

    [NotCopied] public bool Finished;

    private Vector3 _startPosition;
    private Quaternion _startRotation = Quaternion.Identity;
    private float _lastProgress;
    private double _nextSound;

    protected override void OnFirstTick()
    {
        if (!Prop.Alive()) return;
        _startPosition = Prop!.Position;
        _startRotation = Prop.Rotation;
    }

    protected override void OnTick()
    {
        if (Finished || !Prop.Alive() || !Moved.Alive() || !Task.Alive()) return;
        var manager = Task!.manager;
        if (!manager.Alive() || manager!.CurrentTask != Task || !manager.TaskSlider.Alive() || !manager.performing) return;
        float t = manager.TaskSlider!.NormalizedValue;
        Place(t);
        if (t > _lastProgress + 1e-4f && Time.TimeAsDouble >= _nextSound)
        {
            GetComponent<AudioSource>()?.PlayOneShot(Sound);
            _nextSound = Time.TimeAsDouble + SoundEvery;
        }
        _lastProgress = t;
    }

    private void Place(float t)
    {
        Prop!.SetPositionAndRotation(Vector3.Lerp(_startPosition, Moved!.Position, t), Quaternion.Slerp(_startRotation, Moved.Rotation, t));
    }

    /// <summary>The challenge is done: the prop makes its last move and the way opens (authored on the task's completion).</summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        if (Prop.Alive() && Moved.Alive()) Place(1f);
        if (Blocker.Alive()) Blocker!.SetActive(false);
        if (Sound != null) GetComponent<AudioSource>()?.PlayOneShot(Sound);
        if (Prop.Alive() && Gone.Alive()) StartSequence(FinishMove());
    }

    private IEnumerator FinishMove()
    {
        var from = Prop!.Position;
        var fromRotation = Prop.Rotation;
        float time = MathF.Max(0.01f, FinishTime);
        for (float t = 0f; t < time; t += Time.DeltaTime)
        {
            if (!Prop.Alive() || !Gone.Alive()) yield break;
            float k = t / time;
            float eased = k * k; // it gathers speed as it goes
            Prop.SetPositionAndRotation(Vector3.Lerp(from, Gone!.Position, eased), Quaternion.Slerp(fromRotation, Gone.Rotation, eased));
            yield return null;
        }
        if (!Prop.Alive() || !Gone.Alive()) yield break;
        Prop.SetPositionAndRotation(Gone!.Position, Gone.Rotation);
        if (HideWhenGone) Prop.SceneObject.SetActive(false);
    }
}

/// <summary>
/// Joins this object's interface group to the ones the timeline manager hides during cutscenes, as soon as the
/// gameplay scene with the manager is loaded (a level's canvas is built before it), then switches itself off.
/// </summary>
public sealed class HiddenInCutscenes : Component
{
    protected override void OnTick()
    {
        var manager = TimelineManager.Instance;
        if (manager == null) return;
        var group = GetComponent<Engine.Interface.CanvasGroup>() ?? SceneObject.AddComponent<Engine.Interface.CanvasGroup>();
        if (!manager.HideUIElement.Contains(group)) manager.HideUIElement.Add(group);
        Enabled = false;
    }
}
