using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Engine.Storage;

namespace Tonvale.Engine.Headless;

/// <summary>
/// Runs a scene without a window: steps frames with a chosen delta time and takes scripted input.
/// </summary>
public sealed class HeadlessHost
{
    /// <param name="log">Where the log lines go as well as into <see cref="Log"/> (a real log file, say).</param>
    public HeadlessHost(PreferenceStore? preferences = null, string dataPath = "", ILog? log = null)
    {
        Log = new MemoryLog(log);
        Audio = new FakeAudioDevice();
        Scene = new GameScene(new SceneServices(Log, preferences ?? new PreferenceStore(), Audio, dataPath));
    }

    public GameScene Scene { get; }
    public MemoryLog Log { get; }
    public FakeAudioDevice Audio { get; }
    public NullDraw Draw { get; } = new();

    /// <summary>The host's input clock: the sum of the frames' delta times, the stamp of the frame now running.</summary>
    public double InputClock { get; private set; }

    /// <summary>Runs one frame: input, frame ticks, tasks, both draw passes, end of frame.</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        InputClock += deltaSeconds;
        Scene.Input.BeginFrame(InputClock);
        Scene.Tick(deltaSeconds);
        Scene.Draw3D(Draw);
        Scene.DrawGui(Draw);
        Scene.EndFrame();
    }

    public void Run(float seconds, float deltaSeconds = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / deltaSeconds);
        for (int i = 0; i < frames && !Scene.QuitRequested; i++) Step(deltaSeconds);
    }

    /// <summary>Presses a key for exactly one frame.</summary>
    public void Tap(Input.Key key, float deltaSeconds = 1f / 60f)
    {
        Scene.Input.SetKey(key, true);
        Step(deltaSeconds);
        Scene.Input.SetKey(key, false);
        Step(deltaSeconds);
    }
}

/// <summary>Drawing that goes nowhere; counts calls so tests can see that something was drawn.</summary>
public sealed class NullDraw : IDrawContext, IDraw3D
{
    public int Calls { get; private set; }
    public int Width => 1280;
    public int Height => 720;
    public List<string>? Texts { get; set; }

    public void FillRect(Rect rect, Color color) => Calls++;
    public void FillRoundedRect(Rect rect, float roundness, Color color) => Calls++;
    public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls++;
    public void FillCircle(System.Numerics.Vector2 center, float radius, Color color) => Calls++;
    public void DrawTexture(Texture texture, Rect destination, Color tint, Rect source = default) => Calls++;
    public void DrawText(string text, System.Numerics.Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { Calls++; Texts?.Add(text); }
    public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawQuad(in System.Numerics.Matrix4x4 world, Texture? texture, Color tint, System.Numerics.Vector2 uvOffset, System.Numerics.Vector2 uvScale) => Calls++;
    public void DrawUprightQuad(in System.Numerics.Matrix4x4 world, Texture? texture, Color tint) => Calls++;
    public void DrawCube(in System.Numerics.Matrix4x4 world, Color color) => Calls++;
    public void DrawSphere(System.Numerics.Vector3 center, float radius, Color color) => Calls++;
    public void DrawLine(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color) => Calls++;
    public void BeginAdditive() { }
    public void EndAdditive() { }
}
