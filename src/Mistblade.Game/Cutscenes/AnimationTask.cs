// AnimationTask: one tap challenge placed by the level designer — a character heaving at something (a boulder to
// push, a gate to force, a rope to haul) while the camera frames it and the player keeps tapping a button until the
// progress slider is full. Content starts it (StartTask from a trigger, a timeline or a button); the in-level
// AnimationTaskManager runs the slider, the slow-down between taps and the completion, after which this task's
// OnTaskComplete is raised and its button goes away.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

public class AnimationTask : Component
{
    /// <summary>The button the player taps.</summary>
    public Button? TapButton;

    /// <summary>Progress added by one tap (slider units).</summary>
    public float TapProgress = 3f;

    /// <summary>Seconds between the slow-downs of the actor's animation.</summary>
    public float SlowDownRate = 0.3f;

    /// <summary>The character whose animation the taps drive.</summary>
    public AnimationController? Actor;

    /// <summary>The point the camera frames during the task.</summary>
    public Transform? ActorPosition;

    /// <summary>The manager singleton (taken on activation, else when the task starts).</summary>
    [NotCopied] public AnimationTaskManager? manager;

    /// <summary>Raised when the task starts.</summary>
    public EventList OnTaskStart = new();

    /// <summary>Raised when the task is completed.</summary>
    public EventList OnTaskComplete = new();

    protected override void OnActivated() => manager = AnimationTaskManager.Instance;

    /// <summary>
    /// Starts the challenge: the camera frames <see cref="ActorPosition"/> and takes the player's control, the tap
    /// button shows with <see cref="Tap"/> as its only code listener, the manager starts driving <see cref="Actor"/>,
    /// <see cref="OnTaskStart"/> is raised and the manager will raise this task's completion list. A task that could
    /// never be completed (no manager with a slider, no tap button) is not played: it completes at once instead, so
    /// the player keeps his control and the level goes on.
    /// </summary>
    public void StartTask()
    {
        // A level's tasks are activated before the gameplay scene with the manager is loaded.
        if (!manager.Alive()) manager = AnimationTaskManager.Instance;
        if (!manager.Alive() || !manager!.HasSlider || !TapButton.Alive())
        {
            string missing = !manager.Alive() ? "no task manager is loaded" : !manager!.HasSlider ? "the task manager has no slider" : "it has no tap button";
            Log.Warning($"AnimationTask on '{Name}': {missing}; the task cannot be played and completes at once.");
            Raise(OnTaskStart, nameof(OnTaskStart));
            Raise(OnTaskComplete, nameof(OnTaskComplete));
            return;
        }
        CameraManager.Instance?.FocusThis(true, ActorPosition);
        // The task under way hands the manager over: its button would feed this task's progress.
        var previous = manager.CurrentTask;
        if (previous.Alive() && previous != this && previous!.TapButton.Alive()) previous.TapButton!.SceneObject.SetActive(false);
        manager.CurrentTask = this;
        TapButton!.SceneObject.SetActive(true);
        TapButton.OnClick.RemoveAllListeners();
        TapButton.OnClick.AddListener(Tap);
        manager.StartTask(Actor, SlowDownRate);
        Raise(OnTaskStart, nameof(OnTaskStart));
        AssignTaskCompletion();
    }

    /// <summary>Makes this task's list (with <see cref="OnEventEnd"/>) the manager's completion list, dropping the previous task's code listeners.</summary>
    public void AssignTaskCompletion()
    {
        if (!manager.Alive()) return;
        OnTaskComplete.RemoveAllListeners();
        manager!.OnTaskComplete.RemoveAllListeners();
        OnTaskComplete.AddListener(OnEventEnd);
        manager.OnTaskComplete = OnTaskComplete;
    }

    /// <summary>The tap button's handler.</summary>
    public void Tap() => manager?.Taping(TapProgress);

    /// <summary>Hides the slider and the tap button once the task is done.</summary>
    public void OnEventEnd()
    {
        if (manager.Alive() && manager!.TaskSlider.Alive()) manager.TaskSlider!.SceneObject.SetActive(false);
        if (TapButton.Alive()) TapButton!.SceneObject.SetActive(false);
    }

    private void Raise(EventList list, string what) => TimelineEvents.Raise(list, what, this);
}
