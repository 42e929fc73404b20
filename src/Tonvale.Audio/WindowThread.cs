using Tonvale.Engine.Audio;

namespace Tonvale.Audio;

/// <summary>
/// The thread that steps a <see cref="DecodeWindow"/>. It looks at the readers' positions every few
/// milliseconds (the audio callback only writes its position, it signals nothing), ends when the window can
/// rest, and starts again when a reader opens. It stops for good once the clip is unloaded or its samples
/// given up.
/// </summary>
internal sealed class WindowThread
{
    private const int IdleMilliseconds = 5;
    private readonly DecodeWindow _window;
    private readonly AudioClip _clip;
    private readonly PcmBuffer _buffer;
    private int _running;
    private volatile bool _stopped;

    public WindowThread(DecodeWindow window, AudioClip clip, PcmBuffer buffer)
    {
        _window = window;
        _clip = clip;
        _buffer = buffer;
        buffer.ReaderOpened = Wake;
    }

    /// <summary>Starts the thread unless it is running (any thread may call this).</summary>
    public void Wake()
    {
        if (_stopped || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        new Thread(Run) { IsBackground = true, Name = "Decoder: " + _clip.Name }.Start();
    }

    private void Run()
    {
        try
        {
            Loop();
        }
        catch (Exception e)
        {
            // Not expected (decoding errors end the first decode, refills fall back to silence); should it
            // happen, the buffer is completed so nobody waits on it for ever.
            _stopped = true;
            _window.Stop(e);
        }
    }

    private void Loop()
    {
        while (true)
        {
            if (!_clip.IsAlive || _buffer.IsDiscarded)
            {
                _stopped = true;
                _window.Stop(AudioLoader.Cancelled(_clip));
                return;
            }
            if (_window.Step()) continue;
            if (_window.CanRest)
            {
                _window.Rest();
                Volatile.Write(ref _running, 0);
                // A reader that opened just now found the thread still running and did not start another.
                if (_window.CanRest || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
                continue;
            }
            Thread.Sleep(IdleMilliseconds);
        }
    }
}
