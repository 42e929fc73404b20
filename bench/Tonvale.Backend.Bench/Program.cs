/*
 * Parses the command line, builds one scene on a real window and either measures steady playback
 * or runs the transport timetable. Both paths share the host, camera, quad stage and clip; they
 * part just before the probes are created. Everything has to be in the scene before host.Run,
 * which blocks until the run ends, and the probe then prints what it gathered. The code from
 * host.Run becomes the process's exit code.
 */
using System.Globalization;
using Tonvale.Audio;
using Tonvale.Desktop.Backend;
using Tonvale.Engine;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Engine.Storage;

namespace Tonvale.Backend.Bench;

/// <summary>
/// Opens the real window with a stage of many textured quads, text and a playing clip, and prints the frame
/// rates, the allocations per frame and how the clip's heard position follows the wall clock.
/// Usage: backend-bench [--quads N] [--seconds S] [--wav FILE] [--screenshot PATH] [--silent] [--fullscreen-at S]
/// [--trace FILE] (wall and heard seconds of every frame) [--transport] (pause, seek, pitch, stop and end on a timetable)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        var log = new MemoryLog(new ConsoleLog());
        // The host and the scene services must be given this same device, so it is made before
        // both.
        IAudioDevice audio = options.Silent ? new SilentAudioDevice(log) : RaylibHost.OpenAudio(log);
        using var host = new RaylibHost(log, audio);
        var scene = new GameScene(new SceneServices(log, new PreferenceStore(), audio, Path.GetTempPath()));
        scene.Time.TargetFrameRate = 60;
        host.Attach(scene);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.LocalPosition = new System.Numerics.Vector3(0, 3.2f, -5.5f);
        // The view direction falls 0.45 for each unit forward, so the camera looks about 24
        // degrees down.
        cameraObject.LocalRotation = SceneObjectExtensions.LookRotation(new System.Numerics.Vector3(0, -0.45f, 1), SceneObjectExtensions.WorldUp);
        cameraObject.AddComponent<Camera>().FieldOfView = 55;

        var stage = scene.CreateObject("Stage").AddComponent<QuadStage>();
        stage.QuadCount = options.Quads;

        // A --wav file replaces the click track in transport mode too. That timetable seeks to 5 s
        // and to 1.5 s before the end, so the file has to be longer than 5 s for its figures to
        // mean anything.
        AudioClip clip = options.Wav is { } wav ? AudioLoader.Load(wav) : ClickTrack.Make(options.Transport ? 20 : 30, 120);
        // The stage already exists, so --quads still counts here, but --seconds, --screenshot,
        // --fullscreen-at and --trace are read only by the clock probe and have no effect.
        if (options.Transport) return RunTransport(host, scene, clip);
        var probe = scene.CreateObject("Clock Probe").AddComponent<ClockProbe>();
        probe.Clip = clip;
        probe.Seconds = options.Seconds;
        probe.ScreenshotPath = options.Screenshot;
        probe.FullscreenAt = options.FullscreenAt;
        probe.Host = host;
        probe.TracePath = options.Trace;
        scene.CreateObject("Overlay").AddComponent<Overlay>().Probe = probe;
        scene.CreateObject("Input Echo").AddComponent<InputEcho>();

        int code = host.Run(scene);
        probe.Report(Console.Out, host.Stats, audio, options.Quads);
        // Frames stays 0 if the stage was never drawn; the divisor of at least 1 then prints 0.00.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"submit_ms_per_frame={stage.SubmitSeconds * 1000 / Math.Max(1, stage.Frames):0.00} (3D shapes handed to rlgl, before the GPU draws them)"));
        Console.WriteLine($"exit code {code}");
        return code;
    }

    /// <summary>
    /// The length of this run comes from the probe's own timetable: it quits the scene with code 0
    /// at its last step, 14 s in.
    /// </summary>
    private static int RunTransport(RaylibHost host, GameScene scene, AudioClip clip)
    {
        var transport = scene.CreateObject("Transport Probe").AddComponent<TransportProbe>();
        transport.Clip = clip;
        int code = host.Run(scene);
        transport.Report(Console.Out);
        Console.WriteLine($"exit code {code}");
        return code;
    }

    private sealed class ConsoleLog : ILog
    {
        public void Info(string message) => Console.WriteLine("info: " + message);
        public void Warning(string message) => Console.WriteLine("warning: " + message);
        public void Error(string message) => Console.WriteLine("error: " + message);
    }
}

internal sealed record Options(int Quads, double Seconds, string? Wav, string? Screenshot, bool Silent, double FullscreenAt, string? Trace, bool Transport)
{
    public static Options Parse(string[] args)
    {
        var o = new Options(3000, 10, null, null, false, -1, null, false);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then passes it: for "--quads 500" the
            // next option read is the one after 500. The value is taken as it stands, even if it
            // starts with dashes. At the end of the arguments i has not moved, so the message
            // names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Each option copies the record with one value changed, so a repeated option keeps its
            // last value.
            o = args[i] switch
            {
                "--quads" => o with { Quads = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--seconds" => o with { Seconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--wav" => o with { Wav = Next() },
                "--screenshot" => o with { Screenshot = Next() },
                "--transport" => o with { Transport = true },
                "--trace" => o with { Trace = Next() },
                "--silent" => o with { Silent = true },
                "--fullscreen-at" => o with { FullscreenAt = double.Parse(Next(), CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }
        return o;
    }
}
