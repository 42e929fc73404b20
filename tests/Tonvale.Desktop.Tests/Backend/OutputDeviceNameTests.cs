/*
 * Checks how the audio output gets its name: the backend is read from raylib's start-up log line,
 * and for PulseAudio the default sink is added when it is known. A line that names no backend
 * gives "default output".
 */
using Tonvale.Desktop.Backend;

namespace Tonvale.Desktop.Tests.Backend;

public class OutputDeviceNameTests
{
    [Theory]
    // raylib's start-up line, the default sink the sound server named (null: none), the output's name
    [InlineData("    > Backend:       miniaudio | PulseAudio", "alsa_output.pci-0000_00_1f.3.analog-stereo", "PulseAudio alsa_output.pci-0000_00_1f.3.analog-stereo")]
    [InlineData("    > Backend:       miniaudio | PulseAudio", null, "PulseAudio")]
    [InlineData("    > Backend:       miniaudio | WASAPI", "ignored", "WASAPI")]
    [InlineData("    > Backend:       miniaudio | ALSA", null, "ALSA")]
    [InlineData("AUDIO: Device initialized successfully", null, "default output")]
    public void TheOutput_IsNamedAfterTheSoundSystem_AndOnPulseAudioItsDefaultSink(string line, string? sink, string expected)
    {
        string? backend = OutputDeviceName.BackendFromLog(line);
        Assert.Equal(expected, OutputDeviceName.Compose(backend, Task.FromResult(sink)));
    }

    [Fact]
    public void ASoundServerThatNeverAnswers_LeavesTheSystemsNameAlone()
    {
        var never = new TaskCompletionSource<string?>();
        // The task never completes, so Compose has to give up after the 20 ms it is allowed and
        // leave the sink out.
        Assert.Equal("PulseAudio", OutputDeviceName.Compose("PulseAudio", never.Task, TimeSpan.FromMilliseconds(20)));
    }
}
