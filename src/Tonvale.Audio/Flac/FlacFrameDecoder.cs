/*
 * Turns the bytes of a FLAC frame into integer samples, one array per channel. Decode works in
 * bitstream order on one shared reader: header fields, header CRC, a subframe per channel,
 * alignment, frame CRC; then it undoes the stereo coding. A predicted subframe holds warm-up
 * samples and residuals, which RestoreFixed or RestoreLpc turn into samples in place. The arrays
 * are reused, so samples last only until the next Decode, and a Decode that throws can leave them
 * partly overwritten.
 */
namespace Tonvale.Audio.Flac;

/// <summary>
/// Decodes one FLAC frame at a time into per-channel integer samples: header, the four subframe kinds
/// (constant, verbatim, fixed and LPC prediction), Rice residuals and the stereo decorrelation modes,
/// with the header CRC-8 and frame CRC-16 checked.
/// </summary>
internal sealed class FlacFrameDecoder
{
    private static readonly int[] RateCodes = [0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000];
    /// <summary>
    /// Indexed by the header's 3-bit size code. The zeros never serve as sizes: Decode takes code 0
    /// from the stream description and rejects code 3.
    /// </summary>
    private static readonly int[] SizeCodes = [0, 8, 12, 0, 16, 20, 24, 32];

    private readonly byte[] _data;
    private readonly int _end;
    private readonly FlacStreamInfo _info;
    private readonly FlacBitReader _reader;
    /// <summary>
    /// Room for the highest LPC order, 32; held as long so that RestoreLpc multiplies and sums in
    /// 64 bits.
    /// </summary>
    private readonly long[] _coefficients = new long[32];
    private int[][] _samples;

    public FlacFrameDecoder(byte[] data, int end, FlacStreamInfo info)
    {
        _data = data;
        _end = end;
        _info = info;
        _reader = new FlacBitReader(data, end);
        _samples = Allocate(info.Channels, Math.Max(info.MaxBlockSize, 16));
    }

    /// <summary>Per-channel samples of the last decoded frame.</summary>
    public int[][] Samples => _samples;

    public int BlockSize { get; private set; }

    /// <summary>Bits per sample of the last decoded frame.</summary>
    public int BitsPerSample { get; private set; }

    /// <summary>True when a frame header starts at <paramref name="offset"/>.</summary>
    public bool IsFrameStart(int offset) =>
        offset + 2 <= _end && _data[offset] == 0xFF && (_data[offset + 1] & 0xFE) == 0xF8;

    /// <summary>Decodes the frame at <paramref name="offset"/>; returns the offset just after it.</summary>
    public int Decode(int offset)
    {
        FlacBitReader r = _reader;
        r.Seek(offset);
        // These are the bits IsFrameStart tests. The sixteenth, the blocking strategy, is skipped
        // because it only changes the meaning of the coded number, which is not used.
        if (r.ReadBits(15) != 0x7FFC) throw new InvalidDataException("Lost frame sync.");
        r.ReadBits(1);
        int sizeCode = (int)r.ReadBits(4);
        int rateCode = (int)r.ReadBits(4);
        int assignment = (int)r.ReadBits(4);
        int bitsCode = (int)r.ReadBits(3);
        if (r.ReadBits(1) != 0 || sizeCode == 0 || rateCode == 15 || assignment > 10 || bitsCode == 3)
            throw new InvalidDataException("Reserved value in a frame header.");
        ReadCodedNumber(r);
        // Codes 2 to 5 give 576 to 4608, and 8 to 15 give 256 to 32768: code 12 is 256 << 4 =
        // 4096. Codes 6 and 7 store the size less one right here, so it must be read before any
        // rate bytes.
        int blockSize = sizeCode switch
        {
            1 => 192,
            <= 5 => 576 << (sizeCode - 2),
            6 => (int)r.ReadBits(8) + 1,
            7 => (int)r.ReadBits(16) + 1,
            _ => 256 << (sizeCode - 8),
        };
        // The rate is taken from the stream description, but these bytes must be consumed or the
        // next read would miss the header CRC.
        if (rateCode == 12) r.ReadBits(8);
        else if (rateCode is 13 or 14) r.ReadBits(16);
        // Taken before the CRC byte is read, since the CRC does not cover itself. The reader's
        // position can pass the end of the data, hence the cap below.
        int headerEnd = r.BytePosition;
        if (r.ReadBits(8) != FlacCrc.Crc8(_data.AsSpan(offset, Math.Min(headerEnd, _end) - offset)))
            throw new InvalidDataException("Frame header checksum mismatch.");

        // Assignments 0 to 7 are one to eight independent channels; 8 to 10 are the stereo pairs
        // that Decorrelate undoes.
        int channels = assignment < 8 ? assignment + 1 : 2;
        if (channels != _info.Channels) throw new InvalidDataException("Channel count changed mid-stream.");
        int bits = bitsCode == 0 ? _info.BitsPerSample : SizeCodes[bitsCode];
        if (bits is 0 or > 24) throw new InvalidDataException("Unsupported sample size.");
        // Growing replaces the arrays, so callers must fetch Samples again after each Decode.
        if (_samples[0].Length < blockSize) _samples = Allocate(channels, blockSize);

        for (int c = 0; c < channels; c++)
        {
            // A difference channel needs one bit more than its sources: at 16 bits, 32767 -
            // (-32768) = 65535.
            bool side = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1);
            DecodeSubframe(r, _samples[c].AsSpan(0, blockSize), bits + (side ? 1 : 0));
        }
        r.AlignToByte();
        int footer = r.BytePosition;
        int crc = (int)r.ReadBits(16);
        int next = r.BytePosition;
        // Checked before the CRC, so that truncated data is reported as such and the slice below
        // stays inside the data.
        if (next > _end) throw new InvalidDataException("The data ends in the middle of a frame.");
        if (crc != FlacCrc.Crc16(_data.AsSpan(offset, footer - offset))) throw new InvalidDataException("Frame checksum mismatch.");
        Decorrelate(assignment, blockSize);
        BlockSize = blockSize;
        BitsPerSample = bits;
        return next;
    }

    /// <summary>
    /// Steps over the UTF-8-style frame or sample number, checking its form and dropping its value.
    /// The first byte tells how many 10xxxxxx bytes follow: 0xC3 is followed by one.
    /// </summary>
    private static void ReadCodedNumber(FlacBitReader r)
    {
        uint first = r.ReadBits(8);
        int extra = first < 0x80 ? 0 : first < 0xE0 ? 1 : first < 0xF0 ? 2 : first < 0xF8 ? 3 : first < 0xFC ? 4 : first < 0xFE ? 5 : first == 0xFE ? 6 : -1;
        if (extra < 0 || (first & 0xC0) == 0x80) throw new InvalidDataException("Bad frame number.");
        for (int i = 0; i < extra; i++)
        {
            if ((r.ReadBits(8) & 0xC0) != 0x80) throw new InvalidDataException("Bad frame number.");
        }
    }

    private void DecodeSubframe(FlacBitReader r, Span<int> output, int bits)
    {
        if (r.ReadBits(1) != 0) throw new InvalidDataException("Bad subframe padding.");
        int type = (int)r.ReadBits(6);
        int wasted = 0;
        // Low bits that are zero in the whole subframe are left out, their count stored less one.
        // Samples are read that much narrower and shifted back only after prediction, which works
        // on the narrow values.
        if (r.ReadBits(1) == 1) wasted = r.ReadUnary() + 1;
        bits -= wasted;
        if (bits <= 0) throw new InvalidDataException("Bad wasted-bits count.");

        if (type == 0)
        {
            output.Fill(r.ReadSigned(bits));
        }
        else if (type == 1)
        {
            for (int i = 0; i < output.Length; i++) output[i] = r.ReadSigned(bits);
        }
        else if (type is >= 8 and <= 12)
        {
            // Types 8 to 12 are orders 0 to 4.
            int order = type & 7;
            if (order > output.Length) throw new InvalidDataException("Predictor longer than the block.");
            for (int i = 0; i < order; i++) output[i] = r.ReadSigned(bits);
            ReadResidual(r, output, order);
            RestoreFixed(output, order);
        }
        else if (type >= 32)
        {
            // Types 32 to 63 are orders 1 to 32.
            int order = (type & 31) + 1;
            if (order > output.Length) throw new InvalidDataException("Predictor longer than the block.");
            for (int i = 0; i < order; i++) output[i] = r.ReadSigned(bits);
            int precision = (int)r.ReadBits(4) + 1;
            if (precision == 16) throw new InvalidDataException("Bad coefficient precision.");
            int shift = r.ReadSigned(5);
            if (shift < 0) throw new InvalidDataException("Negative prediction shift.");
            for (int i = 0; i < order; i++) _coefficients[i] = r.ReadSigned(precision);
            ReadResidual(r, output, order);
            RestoreLpc(output, order, shift);
        }
        else
        {
            throw new InvalidDataException("Reserved subframe type.");
        }

        if (wasted > 0)
        {
            for (int i = 0; i < output.Length; i++) output[i] <<= wasted;
        }
    }

    /// <summary>Reads the residual into output[order..], leaving the warm-up samples in place.</summary>
    private static void ReadResidual(FlacBitReader r, Span<int> output, int order)
    {
        int method = (int)r.ReadBits(2);
        if (method > 1) throw new InvalidDataException("Reserved residual coding.");
        // The two methods differ only in the width of the Rice parameter; its all-ones value is
        // the escape to unfolded raw residuals.
        int paramBits = method == 0 ? 4 : 5;
        int escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)r.ReadBits(4);
        int partitions = 1 << partitionOrder;
        // The block must split evenly, and the warm-up samples count towards the first partition:
        // 4096 samples in 8 partitions make 512 each, but at order 4 the first holds just 508
        // residuals.
        int perPartition = output.Length >> partitionOrder;
        if (perPartition << partitionOrder != output.Length || perPartition < order) throw new InvalidDataException("Bad residual partitioning.");
        int i = order;
        for (int p = 0; p < partitions; p++)
        {
            int end = (p + 1) * perPartition;
            int k = (int)r.ReadBits(paramBits);
            if (k == escape)
            {
                // An escaped partition stores plain signed numbers of this width; width 0 consumes
                // nothing and gives zeros.
                int raw = (int)r.ReadBits(5);
                for (; i < end; i++) output[i] = r.ReadSigned(raw);
            }
            else
            {
                for (; i < end; i++) output[i] = r.ReadRice(k);
            }
        }
    }

    /// <summary>
    /// Adds a fixed polynomial prediction to each residual. Order 2 extends a straight line: after
    /// 10 and 12 it predicts 2 * 12 - 10 = 14, so a residual of 1 gives 15. Order 0 needs no case,
    /// as its residuals already are the samples.
    /// </summary>
    private static void RestoreFixed(Span<int> s, int order)
    {
        switch (order)
        {
            case 1:
                for (int i = 1; i < s.Length; i++) s[i] += s[i - 1];
                break;
            case 2:
                for (int i = 2; i < s.Length; i++) s[i] += 2 * s[i - 1] - s[i - 2];
                break;
            case 3:
                for (int i = 3; i < s.Length; i++) s[i] += 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3];
                break;
            case 4:
                for (int i = 4; i < s.Length; i++) s[i] += 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4];
                break;
        }
    }

    /// <summary>
    /// Adds to each residual a weighted sum of the samples before it, c[0] applying to the newest.
    /// It must run forwards, since each restored sample feeds the next prediction. With one
    /// coefficient of 3, shift 1, previous sample 10 and residual -2, the result is (30 &gt;&gt; 1)
    /// - 2 = 13.
    /// </summary>
    private void RestoreLpc(Span<int> s, int order, int shift)
    {
        ReadOnlySpan<long> c = _coefficients.AsSpan(0, order);
        for (int i = order; i < s.Length; i++)
        {
            long sum = 0;
            for (int j = 0; j < c.Length; j++) sum += c[j] * s[i - 1 - j];
            s[i] += (int)(sum >> shift);
        }
    }

    private void Decorrelate(int assignment, int blockSize)
    {
        if (assignment < 8) return;
        Span<int> a = _samples[0].AsSpan(0, blockSize);
        Span<int> b = _samples[1].AsSpan(0, blockSize);
        switch (assignment)
        {
            case 8: // left, side
                for (int i = 0; i < blockSize; i++) b[i] = a[i] - b[i];
                break;
            case 9: // side, right
                for (int i = 0; i < blockSize; i++) a[i] += b[i];
                break;
            default: // mid, side
                for (int i = 0; i < blockSize; i++)
                {
                    // Mid is half the sum with its lowest bit lost; sum and difference share that
                    // bit, so side gives it back. Left 5 and right 2 are stored as mid 3, side 3:
                    // mid becomes 7, then (7 + 3) >> 1 = 5 and (7 - 3) >> 1 = 2.
                    int side = b[i];
                    int mid = (a[i] << 1) | (side & 1);
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                }
                break;
        }
    }

    private static int[][] Allocate(int channels, int blockSize)
    {
        var samples = new int[channels][];
        for (int c = 0; c < channels; c++) samples[c] = new int[blockSize];
        return samples;
    }
}
