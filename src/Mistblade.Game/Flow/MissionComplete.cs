// MissionComplete: a content-side starter of the level's completion. Its one operation (for event lists, trigger
// volumes and cutscene signals) asks the first mission in the loaded scenes to complete at once, then raises its
// own event list. It decides nothing: the mission runs the completion.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Game.Flow;

public class MissionComplete : Component
{
    /// <summary>Raised once this has started the completion.</summary>
    public EventList AnyEvent = new();

    /// <summary>The first mission in the loaded scenes completes (no delay); then <see cref="AnyEvent"/> is raised.</summary>
    public void Mission()
    {
        var mission = World.FindFirst<Mission>();
        if (mission != null) mission.MissionComplete(0f);
        else Log.Warning($"MissionComplete on '{Name}': no mission is loaded; nothing is completed.");
        AnyEvent.Invoke();
    }
}
