using Tonvale.Analysis;
using Tonvale.Engine.Audio;

namespace Tonvale.Rhythm;

/// <summary>
/// Feeds one clip to the streaming analyser on a thread of its own, following the clip's samples as
/// its decoder delivers them. Cancel and join with <see cref="Cancel"/>; the thread also ends by itself
/// when the clip is done or unloaded.
/// </summary>
internal sealed class AnalysisWorker
{
    private const int BlockFrames = 8192;
    private readonly AudioClip _clip;
    private readonly PcmBuffer? _pcm;
    private readonly AnalyzerOptions _options;
    private readonly Thread _thread;
    private volatile bool _cancelled;

    public AnalysisWorker(AudioClip clip, AnalyzerOptions options, AnalysisData data)
    {
        _clip = clip;
        // Samples already in memory are taken here, on the caller's thread: a song released meanwhile (back on the
        // menu) must not be decoded again by a worker whose thread only starts after the release. Samples not yet
        // loaded are loaded by the worker, so the file is never read on the caller's thread.
        _pcm = clip.LoadedData;
        _options = options;
        Data = data;
        _thread = new Thread(Run) { IsBackground = true, Name = "Rhythm analysis" };
    }

    public AnalysisData Data { get; }
    public Exception? Failure { get; private set; }
    public bool IsAlive => _thread.IsAlive;

    public void Start() => _thread.Start();

    public void Cancel()
    {
        _cancelled = true;
        if (_thread.IsAlive && Thread.CurrentThread != _thread) _thread.Join();
    }

    private void Run()
    {
        PcmReader? look = null;
        try
        {
            var analyzer = new StreamingAnalyzer(_clip.Frequency, _options, Data);
            var block = new float[BlockFrames];
            var pcm = _pcm ?? _clip.Data;
            // A long song keeps only a window of its samples: the reader tells it where the analysis is.
            using PcmReader reader = pcm.OpenReader(follows: true);
            long position = 0;
            // Which mix to read is decided on the opening sound before any of it is analysed (see AnalysisMix).
            // The silence before it (at most a dither) is analysed as it comes, in the average. The frames ahead
            // are looked at through a reader of their own, so the one that follows the analysis never jumps.
            bool? difference = pcm.Channels == 2 ? null : false;
            look = difference is null ? pcm.OpenReader() : null;
            short[] scratch = difference is null ? new short[2 * BlockFrames] : [];
            long soundAt = -1;
            long scanned = 0;   // frames already found silent
            while (!_cancelled && _clip.IsAlive)
            {
                if (difference is null)
                {
                    if (soundAt < 0)
                    {
                        long ready = pcm.FramesReady;
                        soundAt = AnalysisMix.FirstSound(look!, Math.Max(position, scanned), scratch);
                        scanned = soundAt < 0 ? ready : scanned;
                    }
                    if (soundAt < 0 || soundAt > position)
                    {
                        long silentUntil = soundAt >= 0 ? soundAt : pcm.FramesReady;
                        int silent = reader.CopyMono(position, block.AsSpan(0, (int)Math.Min(block.Length, silentUntil - position)));
                        if (silent > 0)
                        {
                            analyzer.Process(block.AsSpan(0, silent));
                            position += silent;
                            continue;
                        }
                        if (soundAt < 0 && pcm.IsComplete && position >= pcm.FramesReady)
                        {
                            break;
                        }
                        Thread.Sleep(1);
                        continue;
                    }
                    difference = AnalysisMix.ChannelsCancel(look!, soundAt, scratch);
                    if (difference is null)
                    {
                        Thread.Sleep(1);
                        continue;
                    }
                    look!.Dispose();
                    look = null;
                }
                int got = reader.CopyMono(position, block, difference.Value);
                if (got > 0)
                {
                    analyzer.Process(block.AsSpan(0, got));
                    position += got;
                    continue;
                }
                // Nothing new: either the decoder is done, or it is still working ahead of us.
                if (pcm.IsComplete && position >= pcm.FramesReady) break;
                Thread.Sleep(1);
            }
            if (!_cancelled && _clip.IsAlive) analyzer.Complete();
        }
        catch (Exception e)
        {
            Failure = e;
        }
        finally
        {
            look?.Dispose();
        }
    }
}
