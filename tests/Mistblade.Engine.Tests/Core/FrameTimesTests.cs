/*
 * Tests the timing record of a world and two things that present it: the run report and the frame
 * counter on screen. The first test feeds the record by hand, the drawing figures before the frame
 * they belong to, while the second lets GameLoop fill it. The third plays a held key through the
 * input system and reads the overlay's draw commands to see whether the counter shows.
 */
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Core;

public sealed class FrameTimesTests
{
    [Fact]
    public void PercentilesComeFromTheRecordedFramesAndAFinishedLoadStartsTheRecordAgain()
    {
        var world = new World();
        world.CreateRunningScene("S");
        var times = FrameTimes.Of(world);
        // 100 frames: 1..100 ms of simulation, twice that for the whole frame, 50 draws and 1,000 triangles each.
        for (int i = 1; i <= 100; i++)
        {
            times.RecordDrawing(i * 0.5, 50, 1000);
            times.RecordFrame(i, i * 2.0);
        }
        Assert.Equal(100, times.Frames);
        // The last argument is a number of decimals, so the percentile may be off by a rounding
        // step; the maxima below are held to six decimals.
        Assert.Equal(50.0, times.Simulation.P50, 1);
        Assert.Equal(95.0, times.Simulation.P95, 1);
        Assert.Equal(99.0, times.Simulation.P99, 1);
        Assert.Equal(100.0, times.Simulation.Max, 6);
        Assert.Equal(200.0, times.Frame.Max, 6);
        Assert.Equal(190.0, times.Frame.P95, tolerance: 1.0); // above 100 ms the steps are whole milliseconds
        Assert.Equal(50, times.DrawCalls.P50);
        Assert.Equal(1000, times.Triangles.P99);

        // A scene finishing its load starts the record again, leaving out the frame that loaded it.
        world.Scenes.Register("Next", _ => { });
        world.Scenes.LoadImmediately("Next", LoadMode.Additive);
        times.RecordDrawing(500, 9, 9);
        times.RecordFrame(500, 500);
        // Zero shows two things: the 100 earlier frames are gone, and the 500 ms frame that
        // followed the load was not counted.
        Assert.Equal(0, times.Frames);
        times.RecordDrawing(3, 10, 20);
        times.RecordFrame(2, 4);
        Assert.Equal(1, times.Frames);
        Assert.Equal(4.0, times.Frame.Max, 6);
        // The earlier frames had 50 draw calls and the left-out one 9, so a maximum of 10 shows
        // that the drawing figures started again too.
        Assert.Equal(10, times.DrawCalls.Max);
    }

    [Fact]
    public void TheLoopRecordsEveryFrameAndTheReportLeavesOutDrawingWithoutAWindow()
    {
        var world = new World();
        world.CreateRunningScene("S");
        GameLoop.Run(world, new HeadlessPlatform(), new LoopSettings { Frames = 30, FixedDeltaTime = 1f / 60f });
        var times = FrameTimes.Of(world);
        Assert.Equal(29, times.Frames); // the last frame's whole time ends with the next frame, which never comes
        Assert.False(times.HasDrawing);

        using var report = JsonDocument.Parse(RunReport.Build(world, 30, null));
        var frameTimes = report.RootElement.GetProperty("frameTimes");
        Assert.Equal(29, frameTimes.GetProperty("frames").GetInt32());
        // Real durations depend on the machine, so only the presence and sign of the value can be
        // checked.
        Assert.True(frameTimes.GetProperty("frame").GetProperty("p50").GetDouble() >= 0);
        // Without drawing the report has no such keys at all, so a reader must test for them and
        // not expect zeros.
        Assert.False(frameTimes.TryGetProperty("drawing", out _));
        Assert.False(frameTimes.TryGetProperty("drawCalls", out _));
    }

    [Fact]
    public void F3ShowsTheFrameCounterAndHidesItAgainAndTheChoiceIsASetting()
    {
        var world = new World();
        world.CreateRunningScene("S");
        var counter = FrameCounter.Of(world);
        Assert.False(counter.Visible);
        var device = new HeldKey();
        world.Input.AddDevice(device);
        int frame = 0;
        // Input is updated before the world runs, so a key set on the device takes effect in that
        // same frame.
        void Frame()
        {
            world.Input.Update(frame++);
            world.RunFrame(1f / 60f);
        }

        device.Down = true;
        Frame();
        Assert.True(counter.Visible);
        Frame(); // held: no second toggle
        Assert.True(counter.Visible);
        // The kind is tested first because the text is read only for text commands.
        Assert.Contains(Overlay.Of(world).Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text!.EndsWith(" FPS", StringComparison.Ordinal));
        // The visible counter is stored as the number 1 among the report's settings.
        using (var report = JsonDocument.Parse(RunReport.Build(world, frame, null)))
            Assert.Equal(1, report.RootElement.GetProperty("settings").GetProperty(FrameCounter.SettingKey).GetInt32());

        // One frame with the key up is needed between presses; without it the next one would count
        // as still held and toggle nothing.
        device.Down = false;
        Frame();
        device.Down = true;
        Frame();
        Assert.False(counter.Visible);
        // Nothing else in this world draws text, so the absence of any text command means the
        // counter is gone.
        Assert.DoesNotContain(Overlay.Of(world).Commands.ToArray(), c => c.Kind == DrawKind.Text);
    }

    /// <summary>
    /// Reports the key as held at each input update while Down is set; telling a new press from a
    /// held key is left to the input system.
    /// </summary>
    private sealed class HeldKey : IInputDevice
    {
        public bool Down;
        public void Contribute(InputState input, int frame)
        {
            if (Down) input.HoldKey(FrameCounter.ToggleKey);
        }
    }
}
