/*
 * Runs a scene built by PreviewScenes in a real window, with a headless host supplying the scene
 * and Raylib supplying input, time and drawing. Each frame copies window size, pointer, touch and
 * keys into the scene, ticks it, draws its interface through PreviewDraw and ends the frame. The
 * loop stops when the window closes, the scene asks to quit or the frame count is reached, and can
 * save a picture or list the texts of the last frame. The "alloc" command goes to AllocationProbe
 * instead and opens no window.
 */
using System.Numerics;
using Raylib_cs;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.UI.Preview;

/// <summary>
/// Opens a window and shows the interface: the toolkit's widget sheet, or one of the game's screens.
/// Usage: preview [widgets|SCREEN] [--size WxH] [--frames N] [--shot PATH] [--hover X,Y] [--texts];
/// preview alloc prints the bytes allocated per frame on each screen, without a window.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A first argument starting with "--" is an option, so `--size 800x600` alone shows the
        // widget sheet.
        string what = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "widgets";
        if (what == "alloc") return AllocationProbe.Run();
        int width = 1280, height = 720, frames = 0;
        string? shot = null;
        Vector2? hover = null;
        // Stops one short of the end because every option handled here reads the argument after
        // it. --texts takes no value and is looked up in the loop below instead.
        for (int i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--size":
                    var wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0]); height = int.Parse(wh[1]);
                    break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--shot": shot = args[i + 1]; break;
                case "--hover":
                    var xy = args[i + 1].Split(',');
                    hover = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
                    break;
            }
        }
        // A shot needs an end to the run. Twenty frames also leave time for a game screen to
        // switch and fill, which takes its first two updates.
        if (shot is not null && frames == 0) frames = 20;

        var host = new HeadlessHost();
        var scene = host.Scene;
        // Built before the window opens, so an unknown name ends with code 2 and no window flashes
        // up.
        if (!PreviewScenes.Build(scene, what))
        {
            Console.Error.WriteLine($"Nothing to show called '{what}'.");
            return 2;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Guitar Tonvale – interface preview");
        Raylib.SetTargetFPS(60);
        // Raylib closes the window on Escape by default; clearing that lets Escape reach the scene
        // as an ordinary key.
        Raylib.SetExitKey(KeyboardKey.Null);
        string font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        var draw = new PreviewDraw(font);
        var touches = new Touch[1];
        bool wasDown = false;
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !scene.QuitRequested)
        {
            // Copied every frame because the window can be resized.
            scene.Screen.Width = Raylib.GetScreenWidth();
            scene.Screen.Height = Raylib.GetScreenHeight();
            var mouse = hover ?? Raylib.GetMousePosition();
            scene.Input.SetPointer(mouse);
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // Turns the left button into one touch. Up, down, down, up, up gives none, Began,
            // Moved, Ended, none: wasDown keeps the touch alive for the one frame after release,
            // so the scene gets to see it end.
            if (down || wasDown)
            {
                var phase = down && !wasDown ? TouchPhase.Began : !down ? TouchPhase.Ended : TouchPhase.Moved;
                touches[0] = new Touch(0, mouse, phase);
                scene.Input.SetTouches(touches);
            }
            else scene.Input.SetTouches([]);
            wasDown = down;
            foreach (var (rk, k) in Keys) scene.Input.SetKey(k, Raylib.IsKeyDown(rk));

            // The input for this frame must be set before this call and the tick that follows it.
            scene.Input.BeginFrame();
            scene.Tick(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            scene.DrawGui(draw);
            // Read back before the buffers swap: afterwards the back buffer holds an older frame.
            if (shot is not null && frames > 0 && frame == frames - 1)
            {
                // Raylib queues draw calls, so they are flushed first; otherwise the picture would
                // lack whatever is still waiting.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(shot));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            scene.EndFrame();

            frame++;
            // The counter has already moved on, so with 20 frames logging starts after the 19th
            // and lists only the 20th, printed on the next line. Without a frame count nothing is
            // logged.
            if (args.Contains("--texts") && frames > 0 && frame == frames - 1) draw.Log = new List<string>();
            if (draw.Log is { Count: > 0 } && frame == frames) foreach (var t in draw.Log) Console.WriteLine("text: " + t);
            if (frames > 0 && frame >= frames) break;
        }
        // Textures and fonts have to be unloaded while the window's graphics context still exists.
        draw.Dispose();
        Raylib.CloseWindow();
        foreach (var line in host.Log.Lines) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Only these keys reach the scene; a screen that listens for another needs its pair added
    /// here.
    /// </summary>
    private static readonly (KeyboardKey, Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.LeftShift, Key.LeftShift),
    ];
}
