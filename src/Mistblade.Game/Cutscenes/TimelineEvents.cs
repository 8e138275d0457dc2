// TimelineEvents: sits on a scene object that a timeline switches on for the span of a cutscene. Its activation
// switches the game into cutscene presentation (when it handles the whole timeline) and raises its start list; its
// deactivation switches back and raises its end list, unless it stays. The object must be authored inactive: it is
// the timeline's activation track that turns it on. It does not play or skip timelines itself.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Game.Cutscenes;

public class TimelineEvents : Component
{
    /// <summary>The cutscene can be skipped (the skip button shows while it plays).</summary>
    public bool SkipAble;

    /// <summary>The start switches cameras, cutscene-only objects and the interface too, not only the player.</summary>
    public bool ChangeCamera = true;

    /// <summary>This component switches the presentation; without it only the lists are raised.</summary>
    public bool HandleWholeTimeline;

    /// <summary>Deactivation does nothing at all: the cutscene presentation stays.</summary>
    public bool Stays;

    /// <summary>Raised on activation.</summary>
    public EventList OnTimelineStart = new();

    /// <summary>Raised on deactivation (not when <see cref="Stays"/>).</summary>
    public EventList OnTimelineEnd = new();

    protected override void OnActivated()
    {
        var manager = TimelineManager.Instance;
        if (manager == null) Log.Info("No Instance");
        else if (HandleWholeTimeline) manager.isTimeLine(true, SkipAble, ChangeCamera);
        Raise(OnTimelineStart, nameof(OnTimelineStart));
    }

    protected override void OnDeactivated()
    {
        if (Stays) return;
        var manager = TimelineManager.Instance;
        if (manager == null) Log.Info("No Instance");
        // The way back always restores cameras, objects and interface, whatever ChangeCamera said at the start.
        else if (HandleWholeTimeline) manager.isTimeLine(false, false, true);
        Raise(OnTimelineEnd, nameof(OnTimelineEnd));
    }

    /// <summary>Raises <paramref name="list"/> if it has listeners; a faulty listener is logged as <paramref name="owner"/>'s and the caller goes on.</summary>
    public static void Raise(EventList list, string what, Component owner)
    {
        if (!list.IsSet) return;
        try
        {
            list.Invoke();
        }
        catch (Exception e)
        {
            owner.Log.Exception($"{owner.Name}: {owner.GetType().Name}.{what}", e);
        }
    }

    private void Raise(EventList list, string what) => Raise(list, what, this);
}
