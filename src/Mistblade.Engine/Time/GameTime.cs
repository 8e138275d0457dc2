// GameTime: the clock of a world. Game time advances by the frame's real time multiplied by the time scale;
// physics runs whole fixed steps of game time. It does not decide when frames happen: the frame loop feeds it.
namespace Mistblade.Engine.Time;

/// <summary>Frame and physics-step timing. Values are seconds; game time unless the name says real or unscaled.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private double _time, _realTime, _fixedTime, _accumulator;
    private float _deltaTime, _unscaledDeltaTime;

    /// <summary>Most physics steps run in one frame; the rest of a very long frame is dropped, not queued.</summary>
    public int MaximumStepsPerFrame { get; set; } = 16;

    /// <summary>Game seconds this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Real seconds this frame, untouched by the time scale.</summary>
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Game seconds since the world started (the fixed-step clock while a physics step runs).</summary>
    public float Time => (float)(InPhysicsStep ? _fixedTime : _time);

    public double TimeAsDouble => InPhysicsStep ? _fixedTime : _time;

    /// <summary>Real seconds since the world started.</summary>
    public float RealTime => (float)_realTime;

    public double RealTimeAsDouble => _realTime;

    /// <summary>Game seconds of fixed-step time simulated so far.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>
    /// How fast game time runs against real time: 1 normal, 0 frozen; reads 0 while the game is paused. Negative or
    /// non-finite values are rejected. A write while paused is kept and takes effect when the pause ends, so a pause
    /// never fights the writers of the time scale (slow motion, the end panels).
    /// </summary>
    public float TimeScale
    {
        get => _pauses.Count > 0 ? 0f : _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>The time scale the writers set, which is in force whenever the game is not paused.</summary>
    public float UnpausedTimeScale => _timeScale;

    // Who holds the game paused (a pause card, the settings over it); time runs again when the last lets go.
    private readonly List<object> _pauses = new();

    /// <summary>True while anything holds the game paused: game time stands still whatever the time scale.</summary>
    public bool IsPaused => _pauses.Count > 0;

    /// <summary>Holds the game paused on behalf of <paramref name="holder"/> (a second hold by the same holder changes nothing).</summary>
    public void Pause(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_pauses.Contains(holder)) _pauses.Add(holder);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s pause; the time scale found at the pause (or written since) comes back.</summary>
    public void Resume(object holder) => _pauses.Remove(holder);

    /// <summary>Lets go of every pause (leaving a level).</summary>
    public void ResumeAll() => _pauses.Clear();

    /// <summary>Game seconds per physics step (0.02 by default). The game may scale it with the time scale.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 1e-5f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be at least 0.00001 s.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Starts a frame that lasted <paramref name="realSeconds"/>.</summary>
    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        FrameCount++;
        _unscaledDeltaTime = realSeconds;
        _deltaTime = realSeconds * TimeScale;
        _realTime += realSeconds;
        _time += _deltaTime;
        _accumulator += _deltaTime;
    }

    /// <summary>Takes the next physics step out of the accumulated game time, if a whole one is there.</summary>
    internal bool TryBeginStep(int stepsSoFar)
    {
        // A tiny tolerance keeps a run of --dt 0.02 frames from missing a step to rounding.
        if (_accumulator + 1e-7 < _fixedDeltaTime) return false;
        if (stepsSoFar >= MaximumStepsPerFrame)
        {
            _accumulator = 0;
            return false;
        }
        _accumulator -= _fixedDeltaTime;
        _fixedTime += _fixedDeltaTime;
        InPhysicsStep = true;
        return true;
    }

    internal void EndStep() => InPhysicsStep = false;

    /// <summary>Fraction of a physics step that the frame is past the last step (for drawing between steps).</summary>
    public float StepInterpolation => (float)Math.Clamp(_accumulator / _fixedDeltaTime, 0, 1);
}
