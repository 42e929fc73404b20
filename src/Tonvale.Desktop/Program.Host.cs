using Tonvale.Desktop.Backend;
using Tonvale.Engine;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>What the program needs of a window: its sound output, and a loop that runs a scene until it quits.</summary>
internal interface IGameWindow : IDisposable
{
    IAudioDevice Audio { get; }
    void Attach(GameScene scene);
    int Run(GameScene scene);
}

public static partial class Program
{
    private static IGameWindow OpenWindow(ILog log)
    {
        DisplayCheck.EnsureDisplay();
        AlsaMessages.Silence();
        return new RaylibWindow(new RaylibHost(log));
    }

    private sealed class RaylibWindow(RaylibHost host) : IGameWindow
    {
        public IAudioDevice Audio => host.Audio;
        public void Attach(GameScene scene) => host.Attach(scene);
        public int Run(GameScene scene) => host.Run(scene);
        public void Dispose() => host.Dispose();
    }
}
