// SmallTimlineEvents: two event lists for a scene object that a timeline switches on and off — one raised on
// activation, one on deactivation. Unlike TimelineEvents it never touches the presentation.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Game.Cutscenes;

public class SmallTimlineEvents : Component
{
    /// <summary>Raised on activation.</summary>
    public EventList OnOnActivate = new();

    /// <summary>Raised on deactivation.</summary>
    public EventList OnDeactivate = new();

    protected override void OnActivated() => TimelineEvents.Raise(OnOnActivate, nameof(OnOnActivate), this);

    protected override void OnDeactivated() => TimelineEvents.Raise(OnDeactivate, nameof(OnDeactivate), this);
}
