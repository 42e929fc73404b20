/*
 * Pins down when a clip decodes its samples, shares them and lets them go. Clips are built around
 * a load callback, so the tests can count decodes or keep a writer thread running while the clip
 * is in use. Reading the data triggers the load, and a release discards the buffer unless a
 * channel still has the clip, in which case it waits for that channel to let go. Headless hosts
 * step the channels, and the last tests put the same rules under several threads.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;

namespace Tonvale.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>A loader that counts its calls and gives a complete mono buffer of <paramref name="frames"/>.</summary>
    private sealed class CountingLoader(int frames)
    {
        /// <summary>
        /// Changed with interlocked adds and read as volatile, because the test with many threads
        /// may enter the loader from several of them at once.
        /// </summary>
        private int _calls;
        public int Calls => Volatile.Read(ref _calls);

        public PcmBuffer Load(AudioClip clip)
        {
            Interlocked.Increment(ref _calls);
            var buffer = new PcmBuffer(1, 8000, frames);
            buffer.Append(new short[frames]);
            buffer.Complete();
            return buffer;
        }
    }

    /// <summary>
    /// The header's frame count is separate from what the loader delivers. With the defaults it
    /// says 16000 frames while the loaders above often give 15000, which lets a test tell the
    /// estimate from the decoded length.
    /// </summary>
    private static AudioClip OnUse(CountingLoader loader, long headerFrames = 16000) =>
        new("song", 1, 8000, headerFrames, loader.Load);

    [Fact]
    public void FirstUse_DecodesOnce_AndTheLengthComesWithoutDecoding()
    {
        var loader = new CountingLoader(15000);
        AudioClip clip = OnUse(loader);

        // 16000 header frames at 8000 per second make 2 seconds, known before any load.
        Assert.Equal(2f, clip.Length);
        Assert.Null(clip.LoadedData);
        Assert.Equal(0, loader.Calls);

        PcmBuffer data = clip.Data;
        Assert.Same(data, clip.Data);
        Assert.Equal(1, loader.Calls);
        // Once decoded, the real count of 15000 replaces the header's 16000.
        Assert.Equal(15000, clip.Samples);
    }

    [Fact]
    public void Release_ThenUse_DecodesAgain_AndKeepsTheExactLength()
    {
        var loader = new CountingLoader(15000);
        AudioClip clip = OnUse(loader);
        PcmBuffer first = clip.Data;

        clip.Release();

        Assert.Null(clip.LoadedData);
        Assert.True(first.IsDiscarded);
        // Discarding a buffer leaves its frames readable for whoever still holds it.
        Assert.Equal(15000, first.FramesReady);
        // The count learned from the first decode outlives the buffer; falling back to the header
        // would give 16000 here.
        Assert.Equal(15000, clip.Samples);
        PcmBuffer second = clip.Data;
        Assert.NotSame(first, second);
        Assert.Equal(2, loader.Calls);
    }

    /// <summary>
    /// Such a clip has no loader to fetch its samples again, so a release must leave them in place.
    /// </summary>
    [Fact]
    public void Release_OfAClipMadeFromSamples_KeepsThem()
    {
        AudioClip clip = AudioClip.FromSamples("beep", new short[100], 1, 8000);
        PcmBuffer data = clip.Data;

        clip.Release();

        Assert.Same(data, clip.LoadedData);
        Assert.False(data.IsDiscarded);
    }

    [Fact]
    public void Release_WhileAChannelHasTheClip_WaitsUntilTheChannelMovesOn()
    {
        var host = new HeadlessHost();
        var loader = new CountingLoader(8000);
        AudioClip song = OnUse(loader);
        var channel = host.Scene.CreateObject("player").AddComponent<AudioChannel>();
        channel.Clip = song;
        channel.Play();
        host.Step();
        PcmBuffer playing = song.Data;

        // The channel still has the clip, so this request stays pending through the next step and
        // takes effect when the channel is given another clip.
        song.Release();
        host.Step();
        Assert.Same(playing, song.LoadedData);
        Assert.False(playing.IsDiscarded);

        channel.Clip = AudioClip.FromSamples("next", new short[100], 1, 8000);
        Assert.Null(song.LoadedData);
        Assert.True(playing.IsDiscarded);
        // Looking at the loaded data doesn't start a load, so the count is still one after the
        // release.
        Assert.Equal(1, loader.Calls);
    }

    [Fact]
    public void StoppedChannel_LetsItsClipGo_AndPlayDecodesItAgainFromTheSetTime()
    {
        var host = new HeadlessHost();
        // Each step moves playback on by a quarter of a second, whatever the real time.
        host.Audio.SecondsPerUpdate = 0.25;
        var loader = new CountingLoader(80000);
        AudioClip music = OnUse(loader, headerFrames: 80000);
        var channel = host.Scene.CreateObject("menu").AddComponent<AudioChannel>();
        channel.Clip = music;
        channel.Play();
        // The headless voice keeps time without reading samples; a real one reads them as it is given the clip.
        _ = music.Data;
        host.Step();
        channel.Pause();
        music.Release();
        // A paused channel keeps its claim on the clip, since it may resume; stopping is what
        // gives the claim up.
        Assert.NotNull(music.LoadedData);

        channel.Stop();
        Assert.Null(music.LoadedData);
        channel.Time = 2f;
        Assert.Equal(2f, channel.Time);
        // 2 seconds at 8000 frames per second. The position can be set and read while the samples
        // are gone.
        Assert.Equal(16000, channel.TimeSamples);

        channel.Play();
        _ = music.Data;
        host.Step();
        Assert.True(channel.IsPlaying);
        // The set time of 2 seconds plus one update of 0.25.
        Assert.Equal(2.25f, channel.Time, 3);
        Assert.Equal(2, loader.Calls);
        // Playing again renewed the channel's claim, so this release has to wait as well.
        music.Release();
        Assert.NotNull(music.LoadedData);
    }

    [Fact]
    public void ChannelStoppedBeforeItEverPlayed_StartsFromTheTimeSetMeanwhile()
    {
        var host = new HeadlessHost();
        var channel = host.Scene.CreateObject("menu").AddComponent<AudioChannel>();
        channel.Clip = OnUse(new CountingLoader(80000), headerFrames: 80000);
        // Stopping a channel that never played must not make the later start ignore the time set
        // in between.
        channel.Stop();
        channel.Time = 3f;

        channel.Play();

        Assert.Equal(3f, channel.Time);
        Assert.True(channel.IsPlaying);
    }

    [Fact]
    public void Release_WhileAOneShotPlays_HappensWhenItEnds()
    {
        var host = new HeadlessHost();
        host.Audio.SecondsPerUpdate = 0.25;
        // 4000 frames last half a second, or two updates of 0.25, so the one-second run below
        // outlasts the sound.
        AudioClip sound = OnUse(new CountingLoader(4000), headerFrames: 4000);
        var channel = host.Scene.CreateObject("sounds").AddComponent<AudioChannel>();
        channel.PlayOneShot(sound);
        _ = sound.Data;

        sound.Release();
        Assert.NotNull(sound.LoadedData);
        host.Run(1f);
        Assert.Null(sound.LoadedData);
    }

    [Fact]
    public void Release_WhenTheChannelIsDestroyed_Happens()
    {
        var host = new HeadlessHost();
        AudioClip song = OnUse(new CountingLoader(100));
        var holder = host.Scene.CreateObject("player");
        // Assigned but never played: the clip has to be let go when its channel's object is
        // destroyed, not just when playback ends.
        holder.AddComponent<AudioChannel>().Clip = song;
        host.Step();
        _ = song.Data;
        song.Release();

        host.Scene.Destroy(holder);
        host.Step();

        Assert.Null(song.LoadedData);
    }

    [Fact]
    public void FirstUse_FromManyThreadsAtOnce_DecodesOnce()
    {
        var loader = new CountingLoader(1000);
        AudioClip clip = OnUse(loader);
        // Opens when eight threads have arrived, so they ask for the data at nearly the same
        // moment. The loop below therefore needs all eight iterations running at once.
        var start = new Barrier(8);
        var seen = new PcmBuffer[8];

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            start.SignalAndWait();
            seen[i] = clip.Data;
        });

        Assert.Equal(1, loader.Calls);
        Assert.All(seen, data => Assert.Same(seen[0], data));
    }

    /// <summary>Each load starts a writer thread, as the file loader does, that appends until told it is unwanted.</summary>
    private sealed class StreamingLoader
    {
        private readonly List<Thread> _writers = new();

        public PcmBuffer Load(AudioClip clip)
        {
            // Room for 1,048,576 stereo frames. A chunk of 2048 samples is 1024 frames, so a
            // writer left alone fills the buffer in 1024 appends.
            var buffer = new PcmBuffer(2, 8000, 1 << 20);
            var writer = new Thread(() =>
            {
                var chunk = new short[2048];
                chunk.AsSpan().Fill(1000);
                while (!buffer.IsDiscarded && buffer.FramesReady < 1 << 20) buffer.Append(chunk);
                // A writer that was told to stop completes its buffer with a cancellation, one
                // that reached the end without an error.
                buffer.Complete(buffer.IsDiscarded ? new OperationCanceledException() : null);
            }) { IsBackground = true };
            lock (_writers) _writers.Add(writer);
            writer.Start();
            return buffer;
        }

        public bool AllStopped(TimeSpan patience)
        {
            // The patience applies to each thread in turn, and one writer that doesn't end in time
            // makes the result false.
            lock (_writers) return _writers.All(w => w.Join(patience));
        }
    }

    [Fact]
    public async Task ReleaseAndUse_RacingTheWriterAndAReader_GiveWholeFramesAndStopEachWriter()
    {
        var loader = new StreamingLoader();
        var clip = new AudioClip("song", 2, 8000, 1 << 20, loader.Load);
        using var stop = new CancellationTokenSource();
        // Holds the latest sample outside the tolerance. The reader task writes it, and it is
        // checked after that task has been awaited.
        float wrong = 0;
        var reader = Task.Run(() =>
        {
            var block = new float[4096];
            while (!stop.IsCancellationRequested)
            {
                // Whichever buffer the reader gets, what it has been given stays readable.
                PcmBuffer data = clip.Data;
                // Reads the newest frames, next to where the writer is appending. With 10240
                // frames ready the start is 6144; with fewer than 4096 it is held at 0.
                int got = data.CopyMono(Math.Max(0, data.FramesReady - block.Length), block);
                // Both channels carry 1000, so their mono mix is 1000 / 32768, about 0.0305; any
                // other value means a torn or unfilled frame.
                for (int i = 0; i < got; i++) if (Math.Abs(block[i] - 1000 / 32768f) > 1e-6f) wrong = block[i];
            }
        });

        for (int i = 0; i < 200; i++)
        {
            _ = clip.Data;
            // Waits of 0, 1 and 2 milliseconds in turn make the release meet the writer at
            // different stages.
            Thread.Sleep(i % 3);
            clip.Release();
        }
        stop.Cancel();
        await reader.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, wrong);
        // The reader may have loaded the clip once more after the loop's last release, and that
        // writer has to be told to stop too.
        clip.Release();
        Assert.True(loader.AllStopped(TimeSpan.FromSeconds(60)));
    }
}
