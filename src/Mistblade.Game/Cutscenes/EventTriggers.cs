// The scene's plain event glue: EventTriggers raises event lists when its object is activated, on its first tick and
// when it is deactivated; CityActivator switches an authored object on at its first tick (a part of the level kept
// off while the level is built). What the lists call is content.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Game.Cutscenes;

public class EventTriggers : Component
{
    /// <summary>Raised each time the object is activated.</summary>
    public EventList ActivateEvents = new();

    /// <summary>Raised once, on the first tick.</summary>
    public EventList StartEvents = new();

    /// <summary>Raised each time the object is deactivated.</summary>
    public EventList DeactivateEvents = new();

    protected override void OnActivated() => TimelineEvents.Raise(ActivateEvents, nameof(ActivateEvents), this);

    protected override void OnFirstTick() => TimelineEvents.Raise(StartEvents, nameof(StartEvents), this);

    protected override void OnDeactivated() => TimelineEvents.Raise(DeactivateEvents, nameof(DeactivateEvents), this);
}

public class CityActivator : Component
{
    /// <summary>Made active at the first tick.</summary>
    public SceneObject? city;

    protected override void OnFirstTick()
    {
        if (city.Alive()) city!.SetActive(true);
    }
}
