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

    /// <summary>Files are read whole; beyond this they are refused before any memory is taken.</summary>
    public const long MaxFileBytes = 2_000_000_000;

    private const string TooLong = "it is longer than an hour, too long for the game";

    private static readonly ConditionalWeakTable<AudioClip, Task> Decoding = new();

    /// <summary>The decoders used by the <c>Load</c> methods; a backend may register faster ones at start-up.</summary>
    public static DecoderRegistry Decoders { get; } = DecoderRegistry.CreateManaged();

    public static AudioClip Load(string path) => Load(path, Decoders);

    public static AudioClip Load(byte[] data, string name) => Load(data, name, Decoders);

    public static AudioClip Load(string path, DecoderRegistry decoders)
    {
        string name = Path.GetFileName(path);
        byte[] data;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new AudioFormatException(name, "it is too big to load");
            data = File.ReadAllBytes(path);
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
        return Load(data, name, decoders);
    }

    public static AudioClip Load(byte[] data, string name, DecoderRegistry decoders)
    {
        ArgumentNullException.ThrowIfNull(data);
        IPcmDecoder decoder = Open(data, name, decoders);
        return Start(decoder, name);
    }

    /// <summary>Opens the right decoder for the data, parsing its header; throws <see cref="AudioFormatException"/>.</summary>
    public static IPcmDecoder Open(byte[] data, string name, DecoderRegistry decoders)
    {
        SniffResult sniff = AudioFormatSniffer.Identify(data);
        if (sniff.Format == AudioFormat.Unknown) throw new AudioFormatException(name, sniff.Reason ?? "unknown content");
        DecoderFactory factory = decoders.Find(sniff.Format) ?? throw new AudioFormatException(name, $"no decoder is installed for {sniff.Format}");
        try
        {
            return factory(data, sniff.DataOffset, name);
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

    /// <summary>Loads a whole file and waits until it is decoded; throws if decoding stopped on an error.
    /// For tools and benchmarks, not for the game's main thread.</summary>
    public static AudioClip LoadComplete(string path, DecoderRegistry? decoders = null)
    {
        AudioClip clip = Load(path, decoders ?? Decoders);
        WaitComplete(clip);
        return clip;
    }

    /// <summary>Blocks until the clip's decoder thread has finished; rethrows the error it stopped on.</summary>
    public static void WaitComplete(AudioClip clip, TimeSpan? timeout = null)
    {
        if (Decoding.TryGetValue(clip, out Task? task))
        {
            if (!task.Wait(timeout ?? Timeout.InfiniteTimeSpan)) throw new TimeoutException($"Decoding {clip.Name} did not finish in time.");
        }
        else
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!clip.Data.IsComplete)
            {
                if (timeout is { } limit && waited.Elapsed > limit) throw new TimeoutException($"Decoding {clip.Name} did not finish in time.");
                Thread.Sleep(1);
            }
        }
        if (clip.Data.Error is { } error and not OperationCanceledException) throw error;
    }

    /// <summary>A task that completes when the clip's decoder thread has exited (for clips made here).</summary>
    public static Task Completion(AudioClip clip) =>
        Decoding.TryGetValue(clip, out Task? task) ? task : Task.CompletedTask;

    private static long MaxFrames(int sampleRate) => (long)(MaxDuration.TotalSeconds * sampleRate);

    private static AudioClip Start(IPcmDecoder decoder, string name)
    {
        PcmBuffer buffer;
        try
        {
            if (decoder.ExpectedFrames > MaxFrames(decoder.SampleRate)) throw new AudioFormatException(name, TooLong);
            buffer = new PcmBuffer(decoder.Channels, decoder.SampleRate, decoder.ExpectedFrames);
        }
        catch (AudioFormatException)
        {
            decoder.Dispose();
            throw;
        }
        catch (ArgumentOutOfRangeException e)
        {
            decoder.Dispose();
            throw new AudioFormatException(name, "its sample rate or channel count is unusable", e);
        }
        var clip = new AudioClip(name, buffer);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Decoding.AddOrUpdate(clip, done.Task);
        var thread = new Thread(() => DecodeLoop(decoder, clip, done))
        {
            IsBackground = true,
            Name = "Decoder: " + name,
        };
        thread.Start();
        return clip;
    }

    private static void DecodeLoop(IPcmDecoder decoder, AudioClip clip, TaskCompletionSource done)
    {
        PcmBuffer buffer = clip.Data;
        Exception? error = null;
        try
        {
            // One buffer block per read keeps each append to a single copy.
            var chunk = new short[PcmBuffer.BlockFrames / 4 * buffer.Channels];
            long maxFrames = MaxFrames(buffer.SampleRate);
            while (true)
            {
                if (!clip.IsAlive)
                {
                    error = new OperationCanceledException($"{clip.Name} was unloaded while decoding.");
                    break;
                }
                int frames = decoder.Read(chunk);
                if (frames <= 0) break;
                if (buffer.FramesReady + frames > maxFrames)
                {
                    // A file whose length was not announced (or was understated) stops at the limit.
                    buffer.Append(chunk.AsSpan(0, (int)(maxFrames - buffer.FramesReady) * buffer.Channels));
                    error = new AudioFormatException(clip.Name, TooLong);
                    break;
                }
                buffer.Append(chunk.AsSpan(0, frames * buffer.Channels));
            }
        }
        catch (AudioLoadException e)
        {
            error = e;
        }
        catch (Exception e)
        {
            error = new AudioFormatException(clip.Name, "it is damaged part of the way through", e);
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
}
