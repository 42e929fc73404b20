/*
 * Turns an indexed MP3 file into 16-bit PCM through NLayer, as the caller pulls it with Read. Read
 * copies from a buffer holding one decoded frame; when that runs dry, DecodeNextFrame loads the
 * next indexed offset into the reusable IndexedFrame, decodes it to floats, clips it to the
 * gapless window and converts what is left. Frames go through in file order, with no seeking.
 */
using NLayer;
using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Mp3;

/// <summary>Managed MP3 decoding, one frame at a time, with the gapless trim applied.</summary>
public sealed class NLayerMp3Decoder : IPcmDecoder
{
    private readonly Mp3Stream _stream;
    /// <summary>
    /// Kept for the whole stream: Layer III frames draw on bits and overlap from earlier ones, so a
    /// new decoder per frame would break the sound.
    /// </summary>
    private readonly MpegFrameDecoder _decoder = new();
    private readonly IndexedFrame _frame;
    private readonly SampleWindow _window;
    private readonly float[] _decoded;
    private readonly short[] _pending;
    private int _nextFrame;
    /// <summary>
    /// Start and count are in samples per channel; multiply by Channels to index _pending.
    /// </summary>
    private int _pendingStart;
    private int _pendingCount;

    public NLayerMp3Decoder(Mp3Stream stream)
    {
        _stream = stream;
        _frame = new IndexedFrame(stream.Data);
        _window = new SampleWindow(stream.SkipSamples, stream.SkipSamples + stream.TotalSamples);
        _decoded = new float[stream.SamplesPerFrame * 2];
        _pending = new short[stream.SamplesPerFrame * 2];
    }

    public int Channels => _stream.Channels;
    public int SampleRate => _stream.SampleRate;
    public long ExpectedFrames => _stream.TotalSamples;

    public int Read(Span<short> destination)
    {
        int written = 0;
        int capacity = destination.Length / Channels;
        while (written < capacity)
        {
            if (_pendingCount == 0 && !DecodeNextFrame()) break;
            int frames = Math.Min(_pendingCount, capacity - written);
            _pending.AsSpan(_pendingStart * Channels, frames * Channels).CopyTo(destination[(written * Channels)..]);
            _pendingStart += frames;
            _pendingCount -= frames;
            written += frames;
        }
        // The stream's problem is raised only when this call has nothing to hand out, so a cut-off
        // file still plays up to its last whole frame.
        if (written == 0 && _stream.EndProblem is { } problem) throw new AudioFormatException(_stream.Name, problem);
        return written;
    }

    public void Dispose()
    {
    }

    private bool DecodeNextFrame()
    {
        int spf = _stream.SamplesPerFrame;
        while (_nextFrame < _stream.FrameCount)
        {
            int index = _nextFrame++;
            long rawStart = (long)index * spf;
            if (rawStart >= _window.End) return false;
            _frame.Load(_stream.FrameOffsets[index]);
            int samples = _decoder.DecodeFrame(_frame, _decoded, 0);
            int channels = _frame.ChannelMode == MpegChannelMode.Mono ? 1 : 2;
            int frames = samples / channels;
            // A frame the decoder could not use still takes its place in time.
            if (frames != spf)
            {
                // Clearing also removes the previous frame's samples, which the shared buffer may
                // still hold.
                Array.Clear(_decoded);
                frames = spf;
            }
            (int offset, int count) = _window.Clip(rawStart, frames);
            // Dropped only after decoding, because the frames that follow need the state this one
            // leaves in the decoder.
            if (count == 0) continue;
            // Offset and count are per channel, while the floats are interleaved. With 1105
            // samples to skip and 1152 per frame, frame 0 gives offset 1105 and count 47.
            SampleConvert.FromFloats(_decoded.AsSpan(offset * channels, count * channels), _pending);
            _pendingStart = 0;
            _pendingCount = count;
            return true;
        }
        return false;
    }

    /// <summary>One frame of the file, as the NLayer decoder wants to read it.</summary>
    private sealed class IndexedFrame(byte[] data) : IMpegFrame
    {
        private Mp3FrameHeader _header;
        private int _offset;
        private int _bitPosition;
        private int _bitEnd;

        public void Load(int offset)
        {
            _offset = offset;
            Mp3FrameHeader.TryParse(data.AsSpan(offset), out _header);
            Reset();
        }

        public int SampleRate => _header.SampleRate;
        public int SampleRateIndex => _header.SampleRateIndex;
        public int FrameLength => _header.FrameLength;
        public int BitRate => _header.BitRate;
        public MpegVersion Version => _header.Version switch { 10 => MpegVersion.Version1, 20 => MpegVersion.Version2, _ => MpegVersion.Version25 };
        public MpegLayer Layer => MpegLayer.LayerIII;
        public MpegChannelMode ChannelMode => (MpegChannelMode)_header.ChannelMode;
        public int ChannelModeExtension => _header.ModeExtension;
        public int SampleCount => _header.SamplesPerFrame;
        public int BitRateIndex => _header.BitRateIndex;
        public bool IsCopyrighted => _header.Copyright;
        public bool HasCrc => _header.HasCrc;
        public bool IsCorrupted => false;

        public void Reset()
        {
            // Positions are in bits from the start of the file data; reading begins after the
            // header and its optional two CRC bytes.
            _bitPosition = (_offset + Mp3FrameHeader.Size + (_header.HasCrc ? 2 : 0)) * 8;
            _bitEnd = (_offset + _header.FrameLength) * 8;
        }

        public int ReadBits(int bitCount)
        {
            if (bitCount < 1 || bitCount > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
            // A read that would pass the frame's end returns -1 and consumes nothing.
            if (_bitPosition + bitCount > _bitEnd) return -1;
            int value = 0;
            int remaining = bitCount;
            while (remaining > 0)
            {
                int bytePos = _bitPosition >> 3;
                int bitInByte = _bitPosition & 7;
                // Takes at most what is left of the current byte. Reading 6 bits from bit 5 takes
                // 3 with shift 0, then 3 from the next byte with shift 5, joined high bits first.
                int take = Math.Min(8 - bitInByte, remaining);
                int bits = (data[bytePos] >> (8 - bitInByte - take)) & ((1 << take) - 1);
                value = (value << take) | bits;
                remaining -= take;
                _bitPosition += take;
            }
            return value;
        }
    }
}
