// TimelineGenericAction: a trigger volume with its own cutscene player and timeline. A character whose tag is one of
// TriggerTags rides along as a child of MainObject while it stands inside (a boat, a lift, a cart); content can play
// the volume's timeline with that character bound to its "Player" tracks, after which the character stays attached
// until the timeline hands it back (the hand-back of its TimelineHandler detaches it). It does not switch the
// presentation: its timeline does that through a TimelineEvents object, as every cutscene does.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Events;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Cutscenes;

public class TimelineGenericAction : Component, ITriggerListener
{
    /// <summary>Stream name of the tracks bound to the entered character.</summary>
    public const string PlayerStream = "Player";

    /// <summary>What the entered character is attached to while inside.</summary>
    public Transform? MainObject;

    /// <summary>Object tags the volume reacts to.</summary>
    public List<string> TriggerTags = new() { "Player" };

    /// <summary>Raised when a tagged collider enters (after it is attached).</summary>
    public EventList OnEnterEvents = new();

    /// <summary>Raised when a tagged collider leaves.</summary>
    public EventList OnExitEvents = new();

    /// <summary>The volume's own cutscene player.</summary>
    public CutscenePlayer? director;

    /// <summary>What <see cref="PlayThisTimeline"/> plays.</summary>
    public Timeline? Timeline;

    /// <summary>The entered character's animation controller (none once it left without the timeline started).</summary>
    [NotCopied] public AnimationController? m_Animator;

    /// <summary>The timeline has been started; never cleared, so the character stays attached after leaving.</summary>
    [NotCopied] public bool play;

    /// <summary>Whether <paramref name="other"/>'s object carries <paramref name="tag"/>.</summary>
    public bool CheckTags(Collider other, string tag) => other.Alive() && other.CompareTag(tag);

    public void OnTriggerEnter(Collider other)
    {
        foreach (var tag in TriggerTags)
        {
            if (!CheckTags(other, tag)) continue;
            m_Animator = other.GetComponent<AnimationController>();
            if (MainObject.Alive()) other.Transform.SetParent(MainObject, worldPositionStays: true);
            TimelineEvents.Raise(OnEnterEvents, nameof(OnEnterEvents), this);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        foreach (var tag in TriggerTags)
        {
            if (!CheckTags(other, tag)) continue;
            if (!play)
            {
                m_Animator = null;
                if (other.Transform.Parent != null) other.Transform.SetParent(null, worldPositionStays: true);
            }
            TimelineEvents.Raise(OnExitEvents, nameof(OnExitEvents), this);
            var action = GetComponent<ButtonEventsAssign>();
            if (action != null && action.Button.Alive()) action.Button!.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Plays <see cref="Timeline"/> on <see cref="director"/> with its "Player" tracks bound to the entered character,
    /// and makes the timeline manager's skip button skip it. Without a cutscene player or a timeline it warns and does
    /// nothing (the character is not kept attached for a timeline that never plays).
    /// </summary>
    public void PlayThisTimeline()
    {
        if (!director.Alive() || Timeline == null)
        {
            Log.Warning($"TimelineGenericAction on '{Name}' has no cutscene player or timeline; nothing is played.");
            return;
        }
        play = true;
        director!.Timeline = Timeline;
        foreach (var track in Timeline.Tracks)
            if (track.StreamName == PlayerStream) director.SetBinding(track, m_Animator.Alive() ? m_Animator : null);
        director.Play();
        var skip = TimelineManager.Instance?.SkipButton;
        if (skip.Alive())
        {
            skip!.OnClick.RemoveAllListeners();
            skip.OnClick.AddListener(SkipCutscene);
        }
    }

    /// <summary>Puts the volume's playing timeline 0.01 s before its end (the skip button's listener).</summary>
    public void SkipCutscene() => TimelineManager.SkipNearEnd(director);
}
