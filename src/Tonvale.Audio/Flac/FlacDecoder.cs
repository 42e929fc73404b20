/*
 * Decodes a native FLAC byte array into interleaved 16-bit frames, pulled by repeated Read calls.
 * The constructor parses the stream description and checks that a frame starts where the audio
 * should. Read hands out what is left of the current block and, once that is used up, has
 * DecodeNextFrame decode another into the sample arrays held by _frames. Emit converts straight
 * from those arrays, so they must stay untouched until _pendingCount reaches zero. Positions and
 * counts are plain fields without a lock, so reads must not overlap.
 */
using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Flac;

/// <summary>FLAC in its native container, decoded frame by frame.</summary>
public sealed class FlacDecoder : IPcmDecoder
{
    private readonly string _name;
    private readonly FlacStreamInfo _info;
    private readonly FlacFrameDecoder _frames;
    private readonly int _end;
    private readonly ChannelMixer? _mixer;
    private float[] _mixBuffer = [];
    private int _position;
    private int _pendingStart;
    private int _pendingCount;
    /// <summary>
    /// Counted when a block is decoded, not when it is handed out, so it can run ahead of what Read
    /// has returned.
    /// </summary>
    private long _decoded;

    public FlacDecoder(byte[] data, int offset, string name)
    {
        _name = name;
        _info = FlacStreamInfo.Parse(data, offset, reason => new AudioFormatException(name, reason));
        _end = data.Length;
        _frames = new FlacFrameDecoder(data, _end, _info);
        _position = _info.FirstFrame;
        if (!_frames.IsFrameStart(_position)) throw new AudioFormatException(name, _position >= _end ? "it holds no audio" : "its first frame is damaged");
        Channels = Math.Min(_info.Channels, 2);
        // ChannelMixer rejects fewer than three channels, so mono and stereo leave this null and
        // Emit branches on it.
        if (_info.Channels > 2) _mixer = new ChannelMixer(_info.Channels, ChannelOrder.Wave);
    }

    public int Channels { get; }
    public int SampleRate => _info.SampleRate;
    public long ExpectedFrames => _info.TotalSamples;

    /// <summary>The MD5 of the original samples, as stored in the file.</summary>
    internal ReadOnlySpan<byte> StoredMd5 => _info.Md5;

    /// <summary>Called with each decoded frame's integer samples before conversion (for bit-exact checks).</summary>
    internal Action<int[][], int, int>? FrameObserver { get; set; }

    /// <summary>
    /// Never crosses a block boundary, so a short count is not the end. With 4096 stereo frames
    /// pending and room for 2048 shorts, four calls return 1024 frames each.
    /// </summary>
    public int Read(Span<short> destination)
    {
        if (_pendingCount == 0 && !DecodeNextFrame()) return 0;
        int frames = Math.Min(_pendingCount, destination.Length / Channels);
        Emit(destination, _pendingStart, frames);
        _pendingStart += frames;
        _pendingCount -= frames;
        return frames;
    }

    public void Dispose()
    {
    }

    private bool DecodeNextFrame()
    {
        // A total of 0 means the length is unknown; the stream then ends at the first position
        // where no frame starts.
        bool knownLength = _info.TotalSamples > 0;
        if (knownLength && _decoded >= _info.TotalSamples)
        {
            // Frames go on past the count the stream description gives: the description is damaged, and what the
            // frames hold after the count is not played.
            if (_frames.IsFrameStart(_position)) throw new AudioFormatException(_name, "it is damaged part of the way through");
            return false;
        }
        if (!_frames.IsFrameStart(_position))
        {
            // Trailing tags or padding after the last frame end the stream; anywhere else it is damage.
            if (!knownLength) return false;
            throw new AudioFormatException(_name, _position >= _end ? "it is cut off" : "it is damaged part of the way through");
        }
        try
        {
            _position = _frames.Decode(_position);
        }
        catch (InvalidDataException e)
        {
            // Relies on the wording thrown by FlacBitReader.Refill; changing that message would
            // report truncated files as damaged.
            bool cutOff = e.Message.StartsWith("The data ends", StringComparison.Ordinal);
            throw new AudioFormatException(_name, cutOff ? "it is cut off" : "it is damaged part of the way through", e);
        }
        int block = _frames.BlockSize;
        // Clips the last block to the announced length: with 10000 samples in total and 8192
        // decoded, a block of 4096 keeps 1808.
        if (knownLength) block = (int)Math.Min(block, _info.TotalSamples - _decoded);
        FrameObserver?.Invoke(_frames.Samples, block, _frames.BitsPerSample);
        _decoded += block;
        _pendingStart = 0;
        _pendingCount = block;
        return true;
    }

    private void Emit(Span<short> destination, int start, int frames)
    {
        int[][] s = _frames.Samples;
        int bits = _frames.BitsPerSample;
        if (_mixer is not null)
        {
            int n = _info.Channels;
            if (_mixBuffer.Length < frames * n) _mixBuffer = new float[frames * n];
            // Brings samples to [-1, 1) for the mixer: at 24 bits, 4194304 / 8388608 gives 0.5.
            float scale = 1f / (1 << (bits - 1));
            for (int f = 0; f < frames; f++)
            {
                for (int c = 0; c < n; c++) _mixBuffer[f * n + c] = s[c][start + f] * scale;
            }
            _mixer.Mix(_mixBuffer, destination, frames);
            return;
        }
        if (Channels == 1)
        {
            ReadOnlySpan<int> mono = s[0].AsSpan(start, frames);
            for (int i = 0; i < frames; i++) destination[i] = SampleConvert.FromInt(mono[i], bits);
            return;
        }
        ReadOnlySpan<int> left = s[0].AsSpan(start, frames);
        ReadOnlySpan<int> right = s[1].AsSpan(start, frames);
        // At 16 bits FromInt would shift by zero, so a plain cast gives the same result.
        if (bits == 16)
        {
            for (int i = 0; i < frames; i++)
            {
                destination[2 * i] = (short)left[i];
                destination[2 * i + 1] = (short)right[i];
            }
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            destination[2 * i] = SampleConvert.FromInt(left[i], bits);
            destination[2 * i + 1] = SampleConvert.FromInt(right[i], bits);
        }
    }
}
