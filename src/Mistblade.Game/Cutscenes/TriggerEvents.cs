// TriggerEvents: a trigger volume that raises event lists when an object with one of its tags enters or leaves
// it (by default the player), plus conditional lists attached at run time; leaving also withdraws the context
// action of a ButtonEventsAssign on the same object. DelayTriggerEvent raises an event list after a delay in game
// time, optionally framing a point with the camera meanwhile and showing the countdown in whole seconds.
using System.Collections;
using System.Globalization;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

public class TriggerEvents : Component, ITriggerListener
{
    /// <summary>The object tags that count.</summary>
    public List<string> TriggerTags = new() { "Player" };

    /// <summary>Raised when a counted object enters the volume.</summary>
    public EventList OnEnterEvents = new();

    /// <summary>Raised when a counted object leaves the volume.</summary>
    public EventList OnExitEvents = new();

    /// <summary>Raised too on entry (attached and detached at run time).</summary>
    public ConditionalTriggerEvents? OnEnterConditionalEvents;

    /// <summary>Raised too on leaving (attached and detached at run time).</summary>
    public ConditionalTriggerEvents? OnExitConditionalEvents;

    /// <summary>Whether <paramref name="other"/>'s object carries <paramref name="tag"/>.</summary>
    public bool CheckTags(Collider other, string tag) => other.Alive() && other.CompareTag(tag);

    public void OnTriggerEnter(Collider other)
    {
        foreach (var tag in TriggerTags)
        {
            if (!CheckTags(other, tag)) continue;
            TimelineEvents.Raise(OnEnterEvents, nameof(OnEnterEvents), this);
            if (OnEnterConditionalEvents.Alive()) OnEnterConditionalEvents!.OnEvent();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        foreach (var tag in TriggerTags)
        {
            if (!CheckTags(other, tag)) continue;
            TimelineEvents.Raise(OnExitEvents, nameof(OnExitEvents), this);
            if (OnExitConditionalEvents.Alive()) OnExitConditionalEvents!.OnEvent();
            var action = GetComponent<ButtonEventsAssign>();
            if (action != null && action.Button.Alive()) action.Button!.SceneObject.SetActive(false);
        }
    }

    public void AddOnEnterConditionalEvent(ConditionalTriggerEvents events) => OnEnterConditionalEvents = events;

    public void AddOnExitConditionalEvent(ConditionalTriggerEvents events) => OnExitConditionalEvents = events;

    public void RemoveOnEnterConditionalEvent() => OnEnterConditionalEvents = null;

    public void RemoveOnExitConditionalEvent() => OnExitConditionalEvents = null;
}

public class DelayTriggerEvent : Component
{
    /// <summary>Raised when the delay is over.</summary>
    public EventList Events = new();

    /// <summary>The point the camera frames during the delay (none: the camera is left alone).</summary>
    public Transform? FocusPoint;

    /// <summary>Hand the camera back to the player when the delay is over.</summary>
    public bool foucsAuto;

    /// <summary>Shows the countdown in whole seconds (none: the delay runs unseen).</summary>
    public TextLabel? TimerText;

    /// <summary>Raises <see cref="Events"/> after <paramref name="time"/> seconds of game time (for content).</summary>
    public void TriggerEvent(float time) => StartSequence(TriggerEventIEnumerator(time));

    /// <summary>The timed sequence of <see cref="TriggerEvent"/>.</summary>
    public IEnumerator TriggerEventIEnumerator(float time)
    {
        var camera = CameraManager.Instance;
        if (FocusPoint.Alive()) camera?.FocusThis(true, FocusPoint);
        if (TimerText.Alive())
        {
            float t = float.IsFinite(time) ? MathF.Max(0f, time) : 0f;
            int shown = int.MinValue;
            while (!MathUtil.Approximately(t, 0f))
            {
                if (!TimerText.Alive()) break;
                TimerText!.SceneObject.SetActive(true);
                t = MathUtil.MoveTowards(t, 0f, Time.DeltaTime);
                // The label changes once a second, not every frame.
                int whole = (int)MathF.Round(t, MidpointRounding.AwayFromZero);
                if (whole != shown)
                {
                    shown = whole;
                    TimerText.Text = whole.ToString(CultureInfo.InvariantCulture);
                }
                yield return null;
            }
        }
        else
        {
            yield return Wait.Seconds(time);
        }
        if (TimerText.Alive()) TimerText!.SceneObject.SetActive(false);
        if (FocusPoint.Alive() && foucsAuto) (camera.Alive() ? camera : CameraManager.Instance)?.FocusThis(false, null);
        TimelineEvents.Raise(Events, nameof(Events), this);
    }
}
