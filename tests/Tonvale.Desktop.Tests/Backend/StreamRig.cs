using Tonvale.Desktop.Backend;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Tests.Backend;

/// <summary>A voice on a pretend device: a hand-moved clock and a device that pulls periods when told.</summary>
internal sealed class StreamRig
{
    public const long TicksPerSecond = 1_000_000;
    public const int Rate = 44100;

    private readonly short[] _block = new short[1 << 16];

    public StreamRig(double latency = 0.02)
    {
        Latency = latency;
        Feeder = new StreamFeeder(burstGapTicks: TicksPerSecond / 1000);
        Voice = new StreamVoice(Output, Feeder, () => Now, TicksPerSecond, () => Latency);
    }

    public long Now;
    public double Latency;
    public FakeOutput Output { get; } = new();
    public StreamFeeder Feeder { get; }
    public StreamVoice Voice { get; }

    public double Seconds => Now / (double)TicksPerSecond;

    public void Advance(double seconds) => Now += (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>The device takes <paramref name="frames"/> clip frames now, in one call or split in two.</summary>
    public void Pull(int frames, bool split = false)
    {
        int channels = Voice.Clip?.Channels ?? 1;
        if (!split)
        {
            Feeder.Fill(_block.AsSpan(0, frames * channels), frames, Now);
            return;
        }
        int first = frames / 2;
        Feeder.Fill(_block.AsSpan(0, first * channels), first, Now);
        Feeder.Fill(_block.AsSpan(0, (frames - first) * channels), frames - first, Now + 20);
    }

    /// <summary>Runs the device for that long: a period of 10 ms of output at each step, pitch included, with the
    /// voice updated after each as the game's frames do.</summary>
    public void Run(double seconds, Action? eachPeriod = null)
    {
        int periods = (int)Math.Round(seconds / 0.01);
        for (int i = 0; i < periods; i++)
        {
            if (Output.Playing) Pull((int)Math.Round(Rate * 0.01 * Voice.Pitch));
            Voice.Update();
            eachPeriod?.Invoke();
            Advance(0.01);
        }
    }

    public static AudioClip Clip(double seconds, int channels = 1) =>
        AudioClip.FromSamples("clip", new short[(int)(seconds * Rate) * channels], channels, Rate);

    public static PcmBuffer Growing(int channels = 1) => new(channels, Rate, expectedFrames: Rate * 10);
}

internal sealed class FakeOutput : IStreamOutput
{
    public bool Playing { get; private set; }
    public int SampleRate { get; private set; }
    public int Channels { get; private set; }
    public float Volume { get; private set; }
    public float Pitch { get; private set; } = 1;
    public bool Disposed { get; private set; }

    public void Prepare(int sampleRate, int channels) => (SampleRate, Channels) = (sampleRate, channels);
    public void Start() => Playing = true;
    public void Halt() => Playing = false;
    public void SetVolume(float volume) => Volume = volume;
    public void SetPitch(float pitch) => Pitch = pitch;
    public void Dispose() => Disposed = true;

    /// <summary>How many times the stream was let go with its device.</summary>
    public int Drops { get; private set; }

    public void Drop()
    {
        Playing = false;
        Drops++;
    }
}
