using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Engine;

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
    private static IGameWindow OpenWindow(ILog log) => throw new NotImplementedException("window backend");
}
