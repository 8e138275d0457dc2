using Mistblade.Engine.Core;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Tests.Abilities;

public sealed class SlowMotionTests : IDisposable
{
    private readonly World _world = new(seed: 2);
    private readonly Scene _scene;
    private readonly SlowMotionManager _manager;
    private readonly StepCounter _steps;

    public SlowMotionTests()
    {
        _scene = _world.CreateRunningScene("Slow Motion");
        var o = _scene.CreateObject("Managers");
        _manager = o.AddComponent(new SlowMotionManager { UseSlowMotion = true });
        _steps = o.AddComponent<StepCounter>();
        _world.RunFrame(0.02f);
    }

    public void Dispose()
    {
        _world.Shutdown();
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    // Runs frames of 1/fps real seconds until `seconds` of real time have passed.
    private void RunReal(float seconds, float fps)
    {
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) _world.RunFrame(1f / fps);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void ASlowMotionDropsToAFifthOfATenthAndClimbsBackWithinTwoRealSecondsAtAnyFrameRate(float fps)
    {
        Assert.Same(_manager, SlowMotionManager.Instance);
        _manager.DoSlowmotion();
        Assert.Equal(0.05f, _world.Time.TimeScale, 4);
        Assert.Equal(0.001f, _world.Time.FixedDeltaTime, 5);

        _steps.Steps = 0;
        RunReal(1f, fps);
        float middle = _world.Time.TimeScale;
        Assert.InRange(middle, 0.5f, 0.6f);
        // The step follows the time scale, so the world keeps about its fifty steps a real second (a frame's game
        // time comes from the scale before that frame's climb, so a little under at low frame rates), never the
        // thousand a step held at 0.001 would ask for at the end of the climb.
        Assert.Equal(middle * 0.02f, _world.Time.FixedDeltaTime, 4);
        Assert.InRange(_steps.Steps, 42, 54);

        RunReal(0.85f, fps);
        Assert.True(_manager.slowmotion);
        RunReal(0.15f, fps);
        Assert.False(_manager.slowmotion);
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(0.02f, _world.Time.FixedDeltaTime);
    }

    [Fact]
    public void WithoutUseSlowMotionNothingChanges()
    {
        _manager.UseSlowMotion = false;
        _manager.DoSlowmotion();
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(0.02f, _world.Time.FixedDeltaTime);
        Assert.False(_manager.slowmotion);
    }

    [Fact]
    public void ACallDuringASlowMotionStartsItAgain()
    {
        _manager.DoSlowmotion();
        RunReal(1f, 60f);
        _manager.DoSlowmotion();
        Assert.Equal(0.05f, _world.Time.TimeScale, 4);
        RunReal(1.85f, 60f);
        Assert.True(_manager.slowmotion);
    }

    [Fact]
    public void TheClimbLiftsTheCompletionFreezeButWaitsOutAPause()
    {
        _manager.DoSlowmotion();
        _world.Time.TimeScale = 0.01f; // the completion panel's freeze
        RunReal(2f, 60f);
        Assert.Equal(1f, _world.Time.TimeScale);

        _manager.DoSlowmotion();
        RunReal(0.5f, 60f);
        _world.Time.TimeScale = 0f; // the pause card
        RunReal(3f, 60f);
        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.True(_manager.slowmotion);
        _world.Time.TimeScale = 1f; // resumed
        RunReal(0.05f, 60f);
        Assert.False(_manager.slowmotion);
        Assert.Equal(0.02f, _world.Time.FixedDeltaTime);
    }

    [Fact]
    public void LeavingInTheMiddleOfASlowMotionPutsTheNormalStepBack()
    {
        _manager.DoSlowmotion();
        RunReal(0.3f, 60f);
        Assert.True(_world.Time.FixedDeltaTime < 0.01f);
        _world.Scenes.Unload(_scene);
        _world.RunFrame(1f / 60f);
        Assert.Equal(0.02f, _world.Time.FixedDeltaTime);
        Assert.Equal(1f, _world.Time.TimeScale);
    }
}
