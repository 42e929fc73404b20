using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tonvale.Engine;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;
using Key = Tonvale.Engine.Input.Key;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// The game's window: opens it (and the sound output), then runs a scene frame by frame until the scene
/// quits or the window is closed. F11 and Alt+Enter switch between the window and borderless full screen.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Guitar Tonvale";

    private readonly ILog _log;
    private readonly bool _ownsAudio;
    private readonly RaylibDraw _draw;
    private readonly MouseTouch _mouse = new();
    private readonly Touch[] _touch = new Touch[1];
    private readonly List<Camera> _cameras = new();
    private string? _screenshotPath;
    private int _appliedFrameRate = int.MinValue;
    private long _frameTicks;
    private int _windowedWidth = DefaultWidth, _windowedHeight = DefaultHeight;
    private bool _disposed;

    /// <summary>Opens the window. Without <paramref name="audio"/> it opens the audio device too, or a silent
    /// one when there is no device.</summary>
    public RaylibHost(ILog log, IAudioDevice? audio = null)
    {
        _log = log;
        RaylibLog.Quiet();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The game window can't open: no display was found.");
        Raylib.SetWindowMinSize(480, 270);
        // The game handles Escape itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        _draw = new RaylibDraw(log);
        _rawClicks = X11Clicks.TryOpen(log);
        _ownsAudio = audio is null;
        Audio = audio ?? OpenAudio(log);
        Rumble = GamepadRumble.ForPlatform(log);
        _log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    /// <summary>The real audio device, or a silent one when none can be opened.</summary>
    public static IAudioDevice OpenAudio(ILog log) => RaylibAudioDevice.TryCreate(log) ?? (IAudioDevice)new SilentAudioDevice(log);

    public IAudioDevice Audio { get; }

    public IRumble Rumble { get; }

    /// <summary>Durations of the frames run so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Hands the scene this window's rumble motors and screen size.</summary>
    public void Attach(GameScene scene)
    {
        scene.Rumble = Rumble;
        UpdateScreen(scene);
    }

    /// <summary>Runs the scene until it quits (its exit code) or the window is closed (0).</summary>
    public int Run(GameScene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Attach(scene);
        long last = Stopwatch.GetTimestamp();
        long deadline = last;
        bool first = true;
        while (!scene.QuitRequested && !Raylib.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            float delta = first ? 0f : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (!first) Stats.Add(delta);
            first = false;

            ApplyFrameRate(scene.Time.TargetFrameRate);
            if (ReadInput(scene.Input, now)) ToggleFullscreen();
            UpdateScreen(scene);

            scene.Input.BeginFrame(InputSeconds(now));
            scene.Tick(delta);
            DrawFrame(scene);
            // Drawing ends with raylib's own poll of the window's events: take what it saw before polling again.
            PollKeys(scene.Input, Stopwatch.GetTimestamp());
            scene.EndFrame();
            WaitForNextFrame(scene.Input, ref deadline);
        }
        return scene.QuitRequested ? scene.ExitCode : 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Sound stops before the window goes.
        if (_ownsAudio && Audio is IDisposable audio) audio.Dispose();
        (Rumble as IDisposable)?.Dispose();
        _draw.Dispose();
        _rawClicks?.Dispose();
        Raylib.CloseWindow();
    }

    private void DrawFrame(GameScene scene)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        _draw.BeginFrame(width, height);
        var camera = MainCamera(scene);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(camera is null ? Raylib_cs.Color.Black : RaylibDraw.ToRl(camera.BackgroundColor));
        if (camera is not null)
        {
            Begin3D(camera);
            scene.Draw3D(_draw);
            _draw.EndPass();
            End3D();
        }
        scene.DrawGui(_draw);
        _draw.EndPass();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    private Camera? MainCamera(GameScene scene)
    {
        _cameras.Clear();
        scene.FindComponents(_cameras, includeInactive: false);
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }

    private static unsafe void Begin3D(Camera camera)
    {
        var projection = CameraMatrices.Projection(camera);
        var view = CameraMatrices.View(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        // The view mirrors z, which turns every triangle's winding around: draw both sides.
        Rlgl.DisableBackfaceCulling();
    }

    private static void End3D()
    {
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path)) _log.Info($"Screenshot saved to {path}");
            else _log.Warning($"The screenshot could not be saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The screenshot could not be saved to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // raylib is told no frame rate: it would sleep through the rest of the frame without looking at the input.
    // The host waits for the next frame itself and polls the input meanwhile.
    private void ApplyFrameRate(int target)
    {
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(0);
        _frameTicks = target > 0 ? Stopwatch.Frequency / target : 0;
    }

    /// <summary>Switches between the window (at the size it had) and borderless full screen.</summary>
    public void ToggleFullscreen()
    {
        bool leaving = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!leaving)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        if (leaving) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        _log.Info(leaving ? "Windowed" : "Full screen");
    }

    private static void UpdateScreen(GameScene scene)
    {
        scene.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        scene.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        scene.Screen.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }
}
