using Tonvale.Engine.Scene;

namespace Tonvale.Game.Device;

/// <summary>Asks the player for one audio file and reports the result.</summary>
public sealed partial class AudioPicker : Component
{
    public event Action<string>? Error;
    public event Action<string>? Success;

    internal void RaiseError(string message) => Error?.Invoke(message);
    internal void RaiseSuccess(string path) => Success?.Invoke(path);
}
