using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// One raylib audio stream in 16-bit samples, pulled by the device's mixer on the audio thread.
/// raylib's stream callback carries no user pointer, so each output hands raylib a function pointer made
/// from a delegate of its own; the delegate lives as long as the output.
/// </summary>
internal sealed unsafe class RaylibStreamOutput : IStreamOutput
{
    private delegate void FillCallback(void* buffer, uint frames);

    private readonly StreamFeeder _feeder;
    private readonly FillCallback _callback;
    private readonly nint _callbackPointer;
    private AudioStream _stream;
    private bool _loaded;
    private int _sampleRate;
    private volatile int _channels = 1;

    public RaylibStreamOutput(StreamFeeder feeder)
    {
        _feeder = feeder;
        _callback = OnFill;
        _callbackPointer = Marshal.GetFunctionPointerForDelegate(_callback);
    }

    public void Prepare(int sampleRate, int channels)
    {
        if (_loaded && sampleRate == _sampleRate && channels == _channels) return;
        Unload();
        _sampleRate = sampleRate;
        _channels = channels;
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        Raylib.SetAudioStreamCallback(_stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)_callbackPointer);
        _loaded = true;
    }

    public void Start()
    {
        if (_loaded) Raylib.PlayAudioStream(_stream);
    }

    public void Halt()
    {
        if (_loaded) Raylib.StopAudioStream(_stream);
    }

    public void SetVolume(float volume)
    {
        if (_loaded) Raylib.SetAudioStreamVolume(_stream, volume);
    }

    public void SetPitch(float pitch)
    {
        if (_loaded) Raylib.SetAudioStreamPitch(_stream, pitch);
    }

    public void Dispose() => Unload();

    // Unloading frees the stream and takes it off raylib's list under the mixer's lock; the lost device's
    // thread never holds that lock (it waits for its server outside the callback), so this does not wait.
    public void Drop() => Unload();

    private void Unload()
    {
        if (!_loaded) return;
        // raylib takes the mixer's lock while it unhooks the stream, so no callback is running afterwards.
        Raylib.UnloadAudioStream(_stream);
        _loaded = false;
    }

    private void OnFill(void* buffer, uint frames)
    {
        var block = new Span<short>(buffer, (int)frames * _channels);
        try
        {
            _feeder.Fill(block, (int)frames, Stopwatch.GetTimestamp());
        }
        catch (Exception)
        {
            // An exception must not unwind into the native mixer: this block plays as silence.
            block.Clear();
        }
    }
}
