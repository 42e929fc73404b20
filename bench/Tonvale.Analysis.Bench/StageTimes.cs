/*
 * Prints where analysis time goes, at two levels. StageTimes runs the pipeline stages one after
 * another over a whole song, each consuming what an earlier one left: decimated samples feed
 * chroma and the onset curve, whose values feed peak picking, tempo and beats. CurveParts repeats
 * the inner steps of the onset curve on a single frame of noise. Both print one line per round for
 * three rounds, so the first, which includes JIT compilation, can be told apart.
 */
using System.Diagnostics;
using Tonvale.Analysis.Beats;
using Tonvale.Analysis.Chroma;
using Tonvale.Analysis.Dsp;
using Tonvale.Analysis.Onsets;
using Tonvale.Analysis.Tempo;

namespace Tonvale.Analysis.Bench;

/// <summary>Times each stage of the pipeline alone over the same 4-minute song, to see where the time goes.</summary>
internal static class StageTimes
{
    public static void Run(float[] song, int rate)
    {
        var o = AnalyzerOptions.Default;
        // Stages are built anew in each round, so no state carries over, and construction counts
        // towards their times.
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            var dec = new HalfBandDecimator();
            // Decimation by two yields about half the samples; the extra 64 are headroom. Only the
            // first n entries are valid afterwards.
            var half = new float[song.Length / 2 + 64];
            var block = new float[4096 + 64];
            int n = 0;
            for (int i = 0; i < song.Length; i += 4096)
            {
                // The last block may be shorter than 4096, and the output count is taken from the
                // decimator rather than assumed to be half.
                int got = dec.Process(song.AsSpan(i, Math.Min(4096, song.Length - i)), block);
                block.AsSpan(0, got).CopyTo(half.AsSpan(n));
                n += got;
            }
            double tDec = sw.Elapsed.TotalMilliseconds;
            double analysisRate = rate / 2.0;

            sw.Restart();
            var chroma = new ChromaTracker(analysisRate, o.Chroma, new FeatureTrack<ChromaFeature>());
            for (int i = 0; i < n; i += 4096)
            {
                chroma.Process(half.AsSpan(i, Math.Min(4096, n - i)));
            }
            double tChroma = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            int size = Windows.PowerOfTwoNear(o.Onsets.FrameSeconds * analysisRate);
            int hop = (int)Math.Round(analysisRate / o.Onsets.FramesPerSecond);
            var framer = new Framer(size, hop);

            var curve = new OnsetCurve((int)Math.Round(analysisRate), size, hop, o.Onsets);
            var activation = new BandActivation(curve.BandsBelow, curve.BandCount, curve.Lag, o.Onsets.MaxFilterBands,
                o.Beats.RegionEdgesHz, analysisRate / hop, o.Beats.RegionSeconds, o.Beats.RegionFloor);
            // Activation needs the log bands of the frame just processed, so it cannot have a loop
            // of its own. Its ticks are gathered inside the curve loop and subtracted from that
            // loop's time below.
            long activationTicks = 0;
            var values = new List<float>();
            var beatValues = new List<float>();
            for (int i = 0; i < n; )
            {
                // The framer reports how many samples it took, which may be fewer than offered, so
                // the index moves by that number and waiting frames are drained before the next
                // write.
                i += framer.Write(half.AsSpan(i, Math.Min(4096, n - i)));
                while (framer.TryTakeFrame(out var frame))
                {
                    float value = curve.Next(frame, out bool ready);
                    // Curve values are kept only once ready, while the activation is stored for
                    // each frame, so beatValues can be longer than values.
                    if (ready)
                    {
                        values.Add(value);
                    }
                    long started = Stopwatch.GetTimestamp();
                    beatValues.Add(activation.Next(curve.LogBands));
                    activationTicks += Stopwatch.GetTimestamp() - started;
                }
            }
            double tActivation = activationTicks * 1000.0 / Stopwatch.Frequency;
            double tCurve = sw.Elapsed.TotalMilliseconds - tActivation;

            sw.Restart();
            double fps = analysisRate / hop;
            var picker = new OnsetPeakPicker(1, 3, 10, o.Onsets.Threshold, 3);
            foreach (float v in values)
            {
                // Peaks are discarded; only the time of picking them matters here.
                picker.Push(v, out _, out _);
            }
            double tPick = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            var tempo = new TempoEstimator(fps, o.Tempo);
            foreach (float v in beatValues)
            {
                tempo.Push(v);
            }
            double tTempo = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            var beats = new BeatTracker(fps, o.Beats, o.Tempo);
            var frames = new double[256];
            var bpm = new float[256];
            int commit = (int)Math.Round(o.Beats.CommitSeconds * fps);
            // The tempo stage must have run first, since the tracker gets its final estimate once,
            // before any frame is pushed.
            beats.SetTempo(tempo.TrackedBpm);
            foreach (float v in beatValues)
            {
                beats.Push(v);
                // Commits at a fixed spacing in frames, so that cost is part of the beat figure;
                // the two buffers are reused and their contents ignored.
                if (beats.Frames % commit == 0)
                {
                    beats.Commit(false, frames, bpm);
                }
            }
            double tBeats = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"stages (ms): decimate {tDec:F0}, chroma {tChroma:F0}, onset curve {tCurve:F0} ({values.Count} frames of {size}), peaks {tPick:F0}, beat activation {tActivation:F0}, tempo {tTempo:F0}, beats {tBeats:F0}; sum {tDec + tChroma + tCurve + tPick + tActivation + tTempo + tBeats:F0}");
        }
    }
}

/// <summary>
/// Splits the cost of OnsetCurve.Next into its steps, each looped on its own, with the whole call
/// timed last for comparison.
/// </summary>
internal static class CurveParts
{
    public static void Run()
    {
        // At a hop of 220 samples, 24000 frames span 24000 * 220 / 22050, about 239 s, so the
        // figures compare with those of the 240 s song.
        int size = 1024, rate = 22050, frames = 24000;
        var o = AnalyzerOptions.Default.Onsets;
        var fft = new RealFft(size);
        var x = new float[size];
        // The fixed seed gives the same noise on each run.
        var r = new Random(1);
        for (int i = 0; i < size; i++) x[i] = (float)(r.NextDouble() - 0.5);
        var w = Windows.Hann(size);
        var win = new float[size];
        var power = new float[fft.BinCount];
        var fb = new LogFilterbank(size, rate, o.BandsPerOctave, o.MinHz, o.MaxHz);
        var bands = new float[fb.BandCount];
        var flux = new SuperFlux(fb.BandCount, 2, 3);
        var curve = new OnsetCurve(rate, size, 220, o);
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) Windows.Multiply(x, w, win);
            // The time is read before the restart, so each figure covers one loop. The loops
            // follow the data: window output feeds the FFT, its power the filterbank, and the
            // bands the log and flux.
            double tWin = sw.Elapsed.TotalMilliseconds; sw.Restart();
            for (int f = 0; f < frames; f++) fft.PowerSpectrum(win, power);
            double tFft = sw.Elapsed.TotalMilliseconds; sw.Restart();
            for (int f = 0; f < frames; f++) VectorMath.Sqrt(power);
            double tSqrt = sw.Elapsed.TotalMilliseconds; sw.Restart();
            for (int f = 0; f < frames; f++) fb.Apply(power, bands);
            double tFb = sw.Elapsed.TotalMilliseconds; sw.Restart();
            for (int f = 0; f < frames; f++) VectorMath.Log10OnePlus(bands);
            double tLog = sw.Elapsed.TotalMilliseconds; sw.Restart();
            for (int f = 0; f < frames; f++) flux.Next(bands, 10, out _);
            double tFlux = sw.Elapsed.TotalMilliseconds; sw.Restart();
            for (int f = 0; f < frames; f++) curve.Next(x, out _);
            double tAll = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"curve parts (ms / {frames} frames): window {tWin:F0}, fft {tFft:F0}, sqrt {tSqrt:F0}, filterbank {tFb:F0} ({fb.BandCount} bands), log {tLog:F0}, flux {tFlux:F0}; whole OnsetCurve.Next {tAll:F0}");
        }
    }
}
