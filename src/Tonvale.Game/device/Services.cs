using Tonvale.Engine.Scene;

namespace Tonvale.Game.Device;

/// <summary>The store page and the developer page.</summary>
public sealed class CompanyInfo : Component
{
    public void RateGame() => Log.Info("RateGame");
    public void MoreGame() => Log.Info("MoreGame");
}

/// <summary>Asks the player for one audio file and reports the result.</summary>
public sealed partial class AudioPicker : Component
{
    public event Action<string>? Error;
    public event Action<string>? Success;

    internal void RaiseError(string message) => Error?.Invoke(message);
    internal void RaiseSuccess(string path) => Success?.Invoke(path);
}
