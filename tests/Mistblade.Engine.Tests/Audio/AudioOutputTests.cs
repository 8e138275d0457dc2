/*
 * Starts the real output on whatever machine runs the tests and accepts either result: it drives
 * the mixer, or it logs one warning.
 */
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Raylib;

namespace Mistblade.Engine.Tests.Audio;

[Collection(RaylibCollection.Name)]
public sealed class AudioOutputTests
{
    [Fact]
    public void StartingWithOrWithoutASoundDeviceNeverThrows()
    {
        var log = new Log();
        var mixer = new AudioMixer();
        using (var output = AudioOutput.TryStart(mixer, log))
        {
            output.Update();
            output.Update();
            if (output.IsRunning) Assert.True(mixer.IsDriven);
            else Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("runs silently"));
        }
        // A bad buffer size throws with or without a device; it does not fall back to silence.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioOutput.TryStart(mixer, log, framesPerBuffer: 10));
    }
}
