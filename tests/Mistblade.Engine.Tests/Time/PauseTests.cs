/*
 * Tests pausing as a set of holders laid over the time scale. While anyone holds a pause the scale
 * reads 0 and game time stands still, but real time runs on. The scale comes back when the last
 * holder resumes or ResumeAll drops them.
 */
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Time;

public sealed class PauseTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]  // in the middle of a slow motion
    [InlineData(0.01f)] // behind the completion panel
    public void APauseFreezesGameTimeAndItsEndRestoresTheScaleFound(float found)
    {
        var world = new World();
        world.Time.TimeScale = found;
        var holder = new object();
        world.Time.Pause(holder);
        double before = world.Time.TimeAsDouble;
        for (int i = 0; i < 10; i++) world.RunFrame(0.1f);
        Assert.Equal(before, world.Time.TimeAsDouble);
        Assert.Equal(0f, world.Time.TimeScale);
        // Ten frames of 0.1 s make one second of real time, although game time did not move.
        Assert.Equal(1.0, world.Time.RealTimeAsDouble, 3);
        world.Time.Resume(holder);
        Assert.Equal(found, world.Time.TimeScale);
        world.RunFrame(0.1f);
        Assert.Equal(before + 0.1 * found, world.Time.TimeAsDouble, 5);
    }

    [Fact]
    public void AWriterDuringThePauseIsNotFoughtAndTheLastHolderEndsIt()
    {
        var world = new World();
        var card = new object();
        var settingsScreen = new object();
        world.Time.Pause(card);
        world.Time.Pause(settingsScreen);
        world.Time.Pause(card); // a second hold by the same holder changes nothing
        world.Time.TimeScale = 0.5f; // e.g. the failure panel's writer
        world.Time.Resume(settingsScreen);
        Assert.True(world.Time.IsPaused);
        Assert.Equal(0f, world.Time.TimeScale);
        // A scale written during a pause is kept here and takes effect once the last hold ends, so
        // 0.5 replaces the scale found at the start.
        Assert.Equal(0.5f, world.Time.UnpausedTimeScale);
        world.Time.Resume(card);
        Assert.False(world.Time.IsPaused);
        Assert.Equal(0.5f, world.Time.TimeScale);
        world.Time.Pause(card);
        world.Time.ResumeAll();
        Assert.False(world.Time.IsPaused);
    }
}
