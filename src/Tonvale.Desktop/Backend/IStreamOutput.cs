namespace Tonvale.Desktop.Backend;

/// <summary>The device side of one voice: a stream that pulls frames from a <see cref="StreamFeeder"/>.</summary>
public interface IStreamOutput : IDisposable
{
    /// <summary>Makes sure the stream matches the clip's format (sample rate, channels).</summary>
    void Prepare(int sampleRate, int channels);
    void Start();
    void Halt();
    void SetVolume(float volume);
    void SetPitch(float pitch);

    /// <summary>The device the stream was on is gone: the stream is let go without asking the device anything,
    /// and made anew by the next <see cref="Prepare"/>.</summary>
    void Drop();
}
