// SlowMotionManager: the scene's singleton for a brief global slow motion, reached by projectile hits and by the
// mission's DoSlowMotion. A slow motion drops the time scale to slowdownFactor at once and lets it climb back to 1
// over slowdownLength real seconds, the physics step scaled with it so the world keeps its fifty steps a real
// second; at 1 the normal step returns. The climb adds to whatever the time scale is each frame, so it lifts any
// other writer's value (the completion panel's freeze) back to 1 — except a paused game (time scale 0), which it
// leaves paused until someone resumes it. The manager puts the normal step and speed back if it goes away in the
// middle of a slow motion (the level is left), so the next level does not start with a scaled step.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Abilities;

public class SlowMotionManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<SlowMotionManager> Slot = new();

    /// <summary>The registered manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static SlowMotionManager? Instance => Slot.Instance;


    /// <summary>Slow motion is allowed at all.</summary>
    public bool UseSlowMotion;

    /// <summary>Time scale at the start of a slow motion.</summary>
    public float slowdownFactor = 0.05f;

    /// <summary>Real seconds for the time scale to climb from 0 to 1.</summary>
    public float slowdownLength = 2f;

    /// <summary>The normal physics step (read on first tick).</summary>
    [NotCopied] public float FixedTime;

    /// <summary>A slow motion is in progress.</summary>
    [NotCopied] public bool slowmotion;

    protected override void OnCreated() => Slot.TryRegister(this);

    protected override void OnFirstTick() => ReadFixedTime();

    /// <summary>Starts a slow motion (again from <see cref="slowdownFactor"/> when one is running); nothing unless <see cref="UseSlowMotion"/>.</summary>
    public void DoSlowmotion()
    {
        if (!UseSlowMotion) return;
        ReadFixedTime();
        slowmotion = true;
        Time.TimeScale = Math.Clamp(slowdownFactor, 0f, 1f);
        ScaleStep();
    }

    /// <summary>The climb back, each frame of a slow motion.</summary>
    protected override void OnTick()
    {
        if (!slowmotion || !UseSlowMotion) return;
        // A paused game stays paused: the climb goes on once someone resumes it.
        if (Time.TimeScale <= 0f) return;
        float length = slowdownLength > 0f ? slowdownLength : 1e-3f;
        Time.TimeScale = Math.Clamp(Time.TimeScale + Time.UnscaledDeltaTime / length, 0f, 1f);
        if (Time.TimeScale >= 1f) End();
        else ScaleStep();
    }

    protected override void OnDeactivated()
    {
        if (!slowmotion) return;
        Time.TimeScale = 1f;
        End();
    }

    protected override void OnDestroyed() => OnDeactivated();

    private void End()
    {
        Time.FixedDeltaTime = FixedTime;
        slowmotion = false;
    }

    // The physics step follows the time scale, so the steps per real second stay those of normal play.
    private void ScaleStep()
    {
        if (Time.TimeScale > 0f) Time.FixedDeltaTime = Math.Max(Time.TimeScale * FixedTime, 1e-5f);
    }

    // The normal step is taken once, before any slow motion has scaled it.
    private void ReadFixedTime()
    {
        if (FixedTime <= 0f && !slowmotion) FixedTime = Time.FixedDeltaTime;
    }
}
