// AnimationTaskManager: the in-level interface's side of tap challenges. It owns the progress slider, keeps the
// current task's actor nearly frozen between taps (its animation speed drops to 0.05 every SlowDownRate seconds
// and a tap puts it back to 1), glides the slider towards the tapped progress at one unit a second, and when the
// slider is full hands the camera and control back and raises the task's completion list. There is no failure:
// a task waits until it is done. The tasks themselves (which actor, which button, how much a tap is worth) are
// AnimationTask components in the level.
using System.Collections;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Time;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

public class AnimationTaskManager : Component, IReportFields
{
    // Class-wide registration: lives for the whole run; the manager it points at dies with the gameplay scene.
    private static readonly SingletonSlot<AnimationTaskManager> Slot = new();

    /// <summary>The registered manager (never searched for), else null.</summary>
    public static AnimationTaskManager? Instance => Slot.Registered;

    /// <summary>Forgets the registration (tests that start a new world).</summary>
    internal static void ClearInstance() => Slot.Clear();

    /// <summary>Logged by a manager set up without its slider.</summary>
    public const string NoSliderError = "No Slider";

    /// <summary>Animation speed of the actor between taps.</summary>
    public const float SlowSpeed = 0.05f;

    /// <summary>Seconds of game time between the full slider and the completion list.</summary>
    public const float CompletionDelay = 0.1f;

    /// <summary>The progress slider (its minimum and maximum are authored with it).</summary>
    public Slider? TaskSlider;

    /// <summary>A task is in progress.</summary>
    [NotCopied] public bool performing;

    [NotCopied] private float progress;

    /// <summary>The completion list of the current task (the task's own list once a task starts).</summary>
    [NotCopied] public EventList OnTaskComplete = new();

    /// <summary>The current task's actor.</summary>
    [NotCopied] public AnimationController? CurrentAnimator;

    /// <summary>The task that started last (its tap button is taken back when another one starts).</summary>
    [NotCopied] public AnimationTask? CurrentTask;

    private TimedSequence? _sliderAnimation;
    private readonly Action<float> _check;

    public AnimationTaskManager() => _check = _ => CheckTask();

    /// <summary>The progress of the current task; setting it glides the slider towards it (replacing a glide under way).</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = value;
            StopSequence(_sliderAnimation);
            _sliderAnimation = StartSequence(SliderAnimation(value));
        }
    }

    /// <summary>True when the manager has its slider, so it can show and complete a task.</summary>
    public bool HasSlider => TaskSlider.Alive();

    protected override void OnCreated() => Slot.TryRegister(this);

    protected override void OnActivated() => Init();

    /// <summary>Hides the slider and watches its value (on activation). Without a slider: "No Slider" and nothing else.</summary>
    public void Init()
    {
        if (!TaskSlider.Alive())
        {
            Log.Error(NoSliderError);
            return;
        }
        TaskSlider!.SceneObject.SetActive(false);
        TaskSlider.OnValueChanged.RemoveListener(_check);
        TaskSlider.OnValueChanged.AddListener(_check);
    }

    /// <summary>
    /// Starts a task with <paramref name="m_animator"/> as its actor, slowed down every <paramref name="timer"/>
    /// seconds: the slider shows, empty, and the progress starts at 0. A task still under way is stopped first (its
    /// slow-down and slider glide), so only the new one drives the slider and the actors.
    /// </summary>
    public void StartTask(AnimationController? m_animator, float timer)
    {
        StopAllSequences();
        if (CurrentAnimator.Alive() && CurrentAnimator != m_animator) CurrentAnimator!.Speed = 1f;
        if (TaskSlider.Alive())
        {
            TaskSlider!.SceneObject.SetActive(true);
            TaskSlider.Value = TaskSlider.MinValue;
        }
        progress = 0f;
        StartSequence(SlowDown(m_animator, timer));
    }

    /// <summary>One tap worth <paramref name="value"/>: the actor moves at full speed again and the progress grows.</summary>
    public void Taping(float value)
    {
        if (CurrentAnimator.Alive()) CurrentAnimator!.Speed = 1f;
        Progress = progress + value;
    }

    /// <summary>The completion check, on every change of the slider's value: a full slider completes the task.</summary>
    public void CheckTask()
    {
        if (!TaskSlider.Alive() || !MathUtil.Approximately(TaskSlider!.Value, TaskSlider.MaxValue)) return;
        StopAllSequences();
        StartSequence(Complete(CompletionDelay));
    }

    // Between taps the actor nearly stops.
    private IEnumerator SlowDown(AnimationController? actor, float period)
    {
        CurrentAnimator = actor;
        performing = true;
        while (performing)
        {
            yield return Wait.Seconds(period);
            if (actor.Alive()) actor!.Speed = SlowSpeed;
        }
    }

    // The slider follows the progress at one unit a second of game time. Progress past the slider's range glides to
    // its end, where the completion check stops the glide.
    private IEnumerator SliderAnimation(float target)
    {
        var slider = TaskSlider;
        if (!slider.Alive()) yield break;
        target = Math.Clamp(target, slider!.MinValue, slider.MaxValue);
        while (slider.Alive() && !MathUtil.Approximately(slider.Value, target))
        {
            slider.Value = MathUtil.MoveTowards(slider.Value, target, Time.DeltaTime);
            yield return null;
        }
    }

    private IEnumerator Complete(float delay)
    {
        CameraManager.Instance?.FocusThis(false, null);
        performing = false;
        yield return Wait.Seconds(delay);
        var list = OnTaskComplete;
        if (list.IsSet)
        {
            try { list.Invoke(); }
            catch (Exception e) { Log.Exception($"{Name}: AnimationTaskManager.OnTaskComplete", e); }
        }
        var actor = CurrentAnimator;
        if (actor.Alive() && actor!.Speed != 1f)
        {
            yield return null;
            if (actor.Alive()) actor.Speed = 1f;
        }
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("taskPerforming", performing);
        writer.WriteNumber("taskProgress", progress);
        writer.WriteNumber("taskSlider", TaskSlider.Alive() ? TaskSlider!.Value : 0f);
    }
}
