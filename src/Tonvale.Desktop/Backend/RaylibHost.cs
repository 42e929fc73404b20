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
        bool first = true;
        while (!scene.QuitRequested && !Raylib.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            float delta = first ? 0f : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (!first) Stats.Add(delta);
            first = false;

            ApplyFrameRate(scene.Time.TargetFrameRate);
            if (ReadInput(scene.Input)) ToggleFullscreen();
            UpdateScreen(scene);

            scene.Input.BeginFrame();
            scene.Tick(delta);
            DrawFrame(scene);
            scene.EndFrame();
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

    private void ApplyFrameRate(int target)
    {
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(Math.Max(0, target));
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

    /// <summary>Hands the frame's input to the scene; true when F11 or Alt+Enter asked for the other window mode.</summary>
    private bool ReadInput(InputState input)
    {
        // Alt counts while down, and in the frame it is let go: a quick Alt+Enter often lets go of both in the
        // frame after the one that saw Alt go down.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt);
        bool toggle = false;
        // Keys pressed and let go between two frames still count as pressed (a script's key taps are that short),
        // the fullscreen keys included. The queue holds presses only, so a held F11 toggles once.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            if (code == (int)KeyboardKey.F11 || alt && code == (int)KeyboardKey.Enter) toggle = true;
            var key = KeyMap.FromRaylibKey(code);
            if (key != Key.None && !(key == Key.Enter && alt)) input.SetKey(key, true);
        }
        for (int k = 1; k < KeyMap.KeyCount; k++)
        {
            var key = (Key)k;
            bool down = Raylib.IsKeyDown(KeyMap.ToRaylib(key));
            if (key == Key.Enter && alt) down = false;
            input.SetKey(key, down);
        }

        var pointer = Raylib.GetMousePosition();
        input.SetPointer(pointer);
        input.AddScroll(Raylib.GetMouseWheelMove());
        ReadDroppedFiles(input);
        bool over = pointer.X >= 0 && pointer.Y >= 0 && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight();
        // A click shorter than a frame still counts: pressed-this-frame holds the button down for one frame.
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (_mouse.Next(mouseDown, pointer, over, out _touch[0]))
            input.SetTouches(_touch);
        else
            input.SetTouches(ReadOnlySpan<Touch>.Empty);

        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            bool connected = Raylib.IsGamepadAvailable(pad);
            input.SetGamepad(pad, connected);
            for (int b = 0; b < KeyMap.ButtonCount; b++)
            {
                var button = (Engine.Input.GamepadButton)b;
                input.SetButton(pad, button, connected && Raylib.IsGamepadButtonDown(pad, KeyMap.ToRaylib(button)));
            }
        }
        return toggle;
    }
}
