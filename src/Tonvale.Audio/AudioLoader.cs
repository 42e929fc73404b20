using System.Runtime.CompilerServices;
using Tonvale.Audio.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio;

/// <summary>
/// Loads songs as <see cref="AudioClip"/>s. <see cref="Load(string)"/> returns as soon as the header is
/// parsed and the length known; a background decoder thread then fills the clip's buffer in chunks,
/// and stops early when the clip is unloaded or the data turns out to be damaged.
/// </summary>
public static class AudioLoader
{
    /// <summary>The longest song the game takes: an hour of 16-bit stereo is already 635 MB of samples.</summary>
    public static readonly TimeSpan MaxDuration = TimeSpan.FromHours(1);

    /// <summary>Songs at lower sample rates are raised to at least this one: the analysis needs it.</summary>
    public const int LowestPlayRate = 8000;

    /// <summary>Files are read whole; beyond this they are refused before any memory is taken.</summary>
    public const long MaxFileBytes = 2_000_000_000;

    /// <summary>The reason given for a song that runs past <see cref="MaxDuration"/>.</summary>
    public const string TooLong = "it is longer than an hour, too long for the game";
    private const string Unusable = "its sample rate or channel count is unusable";
    private const long CollectAfterBytes = 16 << 20;

    /// <summary>A song whose samples take at least this much (4.5 minutes of 44.1 kHz stereo) keeps its file's
    /// bytes and only a window of its samples, when the file is at most <see cref="WindowedFileShare"/> of the
    /// samples' size: a 10-minute MP3 costs its 14 MB and a few more instead of 106 MB. Shorter songs, and files
    /// about as big as their samples (WAV), hold all their samples.</summary>
    public const long WindowFromSampleBytes = 48_000_000;

    /// <summary>See <see cref="WindowFromSampleBytes"/>.</summary>
    public const double WindowedFileShare = 0.75;

    private static readonly ConditionalWeakTable<AudioClip, Task> Decoding = new();

    /// <summary>The decoders used by the <c>Load</c> methods; a backend may register faster ones at start-up.</summary>
    public static DecoderRegistry Decoders { get; } = DecoderRegistry.CreateManaged();

    public static AudioClip Load(string path) => Load(path, Decoders);

    public static AudioClip Load(byte[] data, string name) => Load(data, name, Decoders);

    /// <param name="keepAll">Hold every sample even of a long song (a tool that copies the whole song out);
    /// otherwise a long song keeps only a window of them (see <see cref="WindowFromSampleBytes"/>).</param>
    public static AudioClip Load(string path, DecoderRegistry decoders, bool keepAll = false)
    {
        string name = Path.GetFileName(path);
        return Load(ReadFile(path, name), name, decoders, keepAll);
    }

    /// <summary>
    /// A clip that decodes the file only when its samples are first wanted, and again after each
    /// <see cref="AudioClip.Release"/>. The header is read now, so a missing or damaged file throws here and the
    /// clip's name and length are known without decoding. A file that can no longer be read when the samples
    /// are wanted gives an empty buffer completed with the error.
    /// </summary>
    public static AudioClip LoadOnUse(string path) => LoadOnUse(path, Decoders);

    public static AudioClip LoadOnUse(string path, DecoderRegistry decoders)
    {
        string name = Path.GetFileName(path);
        int channels, sampleRate;
        long frames;
        using (IPcmDecoder header = Open(ReadFile(path, name), name, decoders))
        {
            if (header.ExpectedFrames > MaxFrames(header.SampleRate)) throw new AudioFormatException(name, TooLong);
            (channels, sampleRate, frames) = (header.Channels, header.SampleRate, header.ExpectedFrames);
        }
        try
        {
            return new AudioClip(name, channels, sampleRate, frames, clip => Reload(path, decoders, clip));
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new AudioFormatException(name, Unusable, e);
        }
    }

    private static byte[] ReadFile(string path, string name)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (!file.CanSeek) return File.ReadAllBytes(path);
            long length = file.Length;
            if (length > MaxFileBytes) throw new AudioFormatException(name, "it is too big to load");
            if (length > AnnouncedLength.HeadBytes) RefuseTooLongFromTheHead(file, name);
            // A pinned array lives apart from the song's decoded blocks: once the decoder is done with it, the
            // whole file's worth goes back to the system at the next full collection instead of staying behind
            // as a hole among the blocks. (A long song that keeps a window of its samples keeps the file too.)
            byte[] data = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
            file.ReadExactly(data);
            return data;
        }
        catch (OutOfMemoryException e)
        {
            throw new AudioFormatException(name, "it is too big to load", e);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw AudioFileException.NotFound(name, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw AudioFileException.Unreadable(name, e);
        }
    }

    // A song file says its length in its first bytes (an MP3 or Ogg also in its last ones): one clearly longer
    // than the game takes is refused before the whole of it is read. A file whose header is damaged, or says
    // nothing the rest of the file bears out, is read whole like any other: the decoder's length, or at the
    // latest the decoding itself, stops it at the limit.
    private static void RefuseTooLongFromTheHead(FileStream file, string name)
    {
        AnnouncedLength? announced = AnnouncedLength.Read(file);
        file.Position = 0;
        if (announced?.IsClearlyLongerThan(MaxDuration) == true) throw new AudioFormatException(name, TooLong);
    }

    // Runs on whichever thread first wants the samples: it only reads the file and the header, the decoding
    // itself goes to a thread of its own as for any clip.
    private static PcmBuffer Reload(string path, DecoderRegistry decoders, AudioClip clip)
    {
        try
        {
            byte[] data = ReadFile(path, clip.Name);
            IPcmDecoder decoder = Open(data, clip.Name, decoders);
            if (decoder.Channels != clip.Channels || decoder.SampleRate != clip.Frequency)
            {
                decoder.Dispose();
                throw new AudioFormatException(clip.Name, "it has changed since the game started");
            }
            PcmBuffer buffer = MakeBuffer(decoder, clip.Name, data.Length);
            StartDecoding(decoder, clip, buffer, () => Open(data, clip.Name, decoders), WindowSizes.For(buffer.SampleRate));
            return buffer;
        }
        catch (AudioLoadException e)
        {
            var failed = new PcmBuffer(clip.Channels, clip.Frequency);
            failed.Complete(e);
            return failed;
        }
    }

    public static AudioClip Load(byte[] data, string name, DecoderRegistry decoders, bool keepAll = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        IPcmDecoder decoder = Open(data, name, decoders);
        PcmBuffer buffer = MakeBuffer(decoder, name, keepAll ? 0 : data.Length);
        return Start(decoder, buffer, name, () => Open(data, name, decoders), WindowSizes.For(buffer.SampleRate));
    }

    /// <summary>Loads a song that keeps only a window of <paramref name="sizes"/> whatever its length (tests and
    /// benches look at the window on short files with it).</summary>
    public static AudioClip LoadWindowed(byte[] data, string name, DecoderRegistry decoders, WindowSizes sizes)
    {
        ArgumentNullException.ThrowIfNull(data);
        IPcmDecoder decoder = Open(data, name, decoders);
        PcmBuffer buffer = PcmBuffer.Windowed(decoder.Channels, decoder.SampleRate, decoder.ExpectedFrames,
            MaxFrames(decoder.SampleRate), sizes.SpareBlocks);
        return Start(decoder, buffer, name, () => Open(data, name, decoders), sizes);
    }

    private static AudioClip Start(IPcmDecoder decoder, PcmBuffer buffer, string name, Func<IPcmDecoder> reopen, WindowSizes sizes)
    {
        var clip = new AudioClip(name, buffer);
        StartDecoding(decoder, clip, buffer, reopen, sizes);
        return clip;
    }

    /// <summary>Opens the right decoder for the data, parsing its header; throws <see cref="AudioFormatException"/>.</summary>
    public static IPcmDecoder Open(byte[] data, string name, DecoderRegistry decoders)
    {
        SniffResult sniff = AudioFormatSniffer.Identify(data);
        if (sniff.Format == AudioFormat.Unknown) throw new AudioFormatException(name, sniff.Reason ?? "unknown content");
        DecoderFactory factory = decoders.Find(sniff.Format) ?? throw new AudioFormatException(name, $"no decoder is installed for {sniff.Format}");
        try
        {
            IPcmDecoder decoder = factory(data, sniff.DataOffset, name);
            return decoder.SampleRate < LowestPlayRate ? new UpsamplingDecoder(decoder, LowestPlayRate) : decoder;
        }
        catch (AudioLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException(name, "its header is damaged", e);
        }
    }

    /// <summary>Loads a whole file, every sample held, and waits until it is decoded; throws if decoding stopped
    /// on an error. For tools and benchmarks, not for the game's main thread.</summary>
    public static AudioClip LoadComplete(string path, DecoderRegistry? decoders = null)
    {
        AudioClip clip = Load(path, decoders ?? Decoders, keepAll: true);
        WaitComplete(clip);
        return clip;
    }

    /// <summary>Blocks until the clip's first decode has finished; rethrows the error it stopped on. A long song
    /// that keeps a window of its samples is then left holding its last seconds.</summary>
    public static void WaitComplete(AudioClip clip, TimeSpan? timeout = null)
    {
        // Reading the data first starts the decoding of a clip loaded on use (or released since).
        PcmBuffer data = clip.Data;
        // A windowed decode goes only as far as its readers: one that keeps up with it draws it to the end.
        using PcmReader? puller = data.IsWindowed ? data.OpenReader(follows: true) : null;
        if (puller is null && Decoding.TryGetValue(clip, out Task? task))
        {
            if (!task.Wait(timeout ?? Timeout.InfiniteTimeSpan)) throw new TimeoutException($"Decoding {clip.Name} did not finish in time.");
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!data.IsComplete)
        {
            if (timeout is { } limit && waited.Elapsed > limit) throw new TimeoutException($"Decoding {clip.Name} did not finish in time.");
            puller?.MoveTo(data.FramesReady);
            Thread.Sleep(1);
        }
        if (data.Error is { } error and not OperationCanceledException) throw error;
    }

    /// <summary>A task that completes when the clip's first decode has ended (for clips made here). A windowed
    /// one ends only as its readers draw it on: wait for it with <see cref="WaitComplete"/>.</summary>
    public static Task Completion(AudioClip clip) =>
        Decoding.TryGetValue(clip, out Task? task) ? task : Task.CompletedTask;

    private static long MaxFrames(int sampleRate) => (long)(MaxDuration.TotalSeconds * sampleRate);

    /// <summary>True when a song of this many frames, from a file of this many bytes, keeps only a window of its
    /// samples (see <see cref="WindowFromSampleBytes"/>).</summary>
    public static bool KeepsWindow(long frames, int channels, long fileBytes)
    {
        long sampleBytes = frames * channels * sizeof(short);
        return sampleBytes >= WindowFromSampleBytes && fileBytes > 0 && fileBytes <= sampleBytes * WindowedFileShare;
    }

    // Takes the decoder over: it is disposed here when its format can't be held.
    private static PcmBuffer MakeBuffer(IPcmDecoder decoder, string name, long fileBytes)
    {
        try
        {
            long maxFrames = MaxFrames(decoder.SampleRate);
            if (decoder.ExpectedFrames > maxFrames) throw new AudioFormatException(name, TooLong);
            if (KeepsWindow(decoder.ExpectedFrames, decoder.Channels, fileBytes))
                return PcmBuffer.Windowed(decoder.Channels, decoder.SampleRate, decoder.ExpectedFrames, maxFrames,
                    WindowSizes.For(decoder.SampleRate).SpareBlocks);
            return new PcmBuffer(decoder.Channels, decoder.SampleRate, decoder.ExpectedFrames);
        }
        catch (AudioFormatException)
        {
            decoder.Dispose();
            throw;
        }
        catch (ArgumentOutOfRangeException e)
        {
            decoder.Dispose();
            throw new AudioFormatException(name, Unusable, e);
        }
    }

    private static void StartDecoding(IPcmDecoder decoder, AudioClip clip, PcmBuffer buffer, Func<IPcmDecoder> reopen, WindowSizes sizes)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Decoding.AddOrUpdate(clip, done.Task);
        if (buffer.IsWindowed)
        {
            var window = new DecodeWindow(buffer, decoder, reopen, sizes, clip.Name, MaxFrames(buffer.SampleRate));
            window.FirstDecodeDone += done.SetResult;
            new WindowThread(window, clip, buffer).Wake();
            return;
        }
        // Only the loop's own frame holds the decoder, so the compressed file it reads from is garbage as
        // soon as the loop returns.
        var handOver = new StrongBox<IPcmDecoder?>(decoder);
        var thread = new Thread(() =>
        {
            DecodeLoop(handOver, clip, buffer, done);
            // With the game allocating next to nothing per frame a full collection may not come for minutes, and
            // one the decoding's own allocations started may have begun while the file was still in use: collect
            // now, so the file (and any song released meanwhile) goes back. The heap is mostly sample blocks with
            // nothing inside to trace, so the pause is a millisecond or two.
            if (buffer.FramesReady * buffer.Channels * sizeof(short) >= CollectAfterBytes)
                GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        })
        {
            IsBackground = true,
            Name = "Decoder: " + clip.Name,
        };
        thread.Start();
    }

    private static void DecodeLoop(StrongBox<IPcmDecoder?> handOver, AudioClip clip, PcmBuffer buffer, TaskCompletionSource done)
    {
        IPcmDecoder decoder = handOver.Value!;
        handOver.Value = null;
        Exception? error = null;
        try
        {
            // A quarter of a buffer block per read keeps each append to a single copy.
            var chunk = new short[PcmBuffer.BlockFrames / 4 * buffer.Channels];
            long maxFrames = MaxFrames(buffer.SampleRate);
            while (true)
            {
                if (!clip.IsAlive || buffer.IsDiscarded)
                {
                    error = Cancelled(clip);
                    break;
                }
                if (!DecodeChunk(decoder, chunk, buffer, clip.Name, maxFrames, out error)) break;
            }
        }
        catch (Exception e)
        {
            error = e;
        }
        finally
        {
            try
            {
                decoder.Dispose();
            }
            catch (Exception e)
            {
                error ??= e;
            }
            buffer.Complete(error);
            done.SetResult();
        }
    }

    internal static OperationCanceledException Cancelled(AudioClip clip) => new($"{clip.Name} was unloaded while decoding.");

    /// <summary>Decodes one chunk and appends it; false once the decode is over, with the error it stopped on
    /// (null at a clean end). A song longer than <paramref name="maxFrames"/> stops there.</summary>
    internal static bool DecodeChunk(IPcmDecoder decoder, short[] chunk, PcmBuffer buffer, string name, long maxFrames, out Exception? error)
    {
        error = null;
        try
        {
            int frames = decoder.Read(chunk);
            if (frames <= 0) return false;
            if (buffer.FramesReady + frames > maxFrames)
            {
                // A file whose length was not announced (or was understated) stops at the limit.
                buffer.Append(chunk.AsSpan(0, (int)(maxFrames - buffer.FramesReady) * buffer.Channels));
                error = new AudioFormatException(name, TooLong);
                return false;
            }
            buffer.Append(chunk.AsSpan(0, frames * buffer.Channels));
            return true;
        }
        catch (AudioLoadException e)
        {
            error = e;
        }
        catch (Exception e)
        {
            error = new AudioFormatException(name, "it is damaged part of the way through", e);
        }
        return false;
    }
}
