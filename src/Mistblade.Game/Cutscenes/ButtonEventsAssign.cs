// ButtonEventsAssign: a context action on a button, by default the in-level action button. AssignEvents offers it
// (shows the button with this component as its only code listener); one press raises the action's event list and
// its attached conditional list once, then takes the button away again. The last AssignEvents owns the button;
// listeners authored on the button itself stay. A trigger volume on the same object withdraws the offer when the
// player walks away (TriggerEvents, TimelineGenericAction).
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Cutscenes;

public class ButtonEventsAssign : Component
{
    /// <summary>The button this action uses; unset, the in-level action button is taken.</summary>
    public Button? Button;

    /// <summary>Raised when the button is pressed.</summary>
    public EventList OnButtonClick = new();

    /// <summary>Raised too when the button is pressed (attached and detached at run time).</summary>
    public ConditionalTriggerEvents? ConditionalEvents;

    /// <summary>Offers the action: the button shows, with <see cref="Events"/> as its only code listener (for content).</summary>
    public void AssignEvents()
    {
        if (!Button.Alive()) Button = UIManager.Instance?.ActionButton;
        if (!Button.Alive())
        {
            Log.Warning($"ButtonEventsAssign on '{Name}': no button and no in-level action button is loaded; the action is not offered.");
            return;
        }
        Button!.SceneObject.SetActive(true);
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(Events);
    }

    /// <summary>The press: the action's list, then the conditional one; the button goes away until offered again.</summary>
    public void Events()
    {
        TimelineEvents.Raise(OnButtonClick, nameof(OnButtonClick), this);
        if (ConditionalEvents.Alive()) ConditionalEvents!.OnEvent();
        if (!Button.Alive()) return;
        Button!.OnClick.RemoveAllListeners();
        Button.SceneObject.SetActive(false);
    }

    /// <summary>Attaches <paramref name="events"/> to be raised on the press too (for content).</summary>
    public void AddConditionalEvent(ConditionalTriggerEvents events) => ConditionalEvents = events;

    /// <summary>Detaches the conditional list (for content).</summary>
    public void RemoveConditionalEvent() => ConditionalEvents = null;
}

/// <summary>An event list that a context action or a trigger volume may raise too, attached and detached at run time.</summary>
public class ConditionalTriggerEvents : Component
{
    /// <summary>What <see cref="OnEvent"/> raises.</summary>
    public EventList Events = new();

    /// <summary>Raises <see cref="Events"/>.</summary>
    public void OnEvent() => TimelineEvents.Raise(Events, nameof(Events), this);
}

/// <summary>Presses a button from content: its click listeners run as if the player had pressed it.</summary>
public class ButtonInvoker : Component
{
    /// <summary>The button to press.</summary>
    public Button? Button;

    /// <summary>Raises <see cref="Button"/>'s click listeners (for content).</summary>
    public void OnClickInvokeButtton()
    {
        if (!Button.Alive())
        {
            Log.Warning($"ButtonInvoker on '{Name}' has no button; nothing is pressed.");
            return;
        }
        TimelineEvents.Raise(Button!.OnClick, nameof(Button.OnClick), this);
    }
}
