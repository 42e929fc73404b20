using Tonvale.Engine.Scene;

namespace Tonvale.Game.Device;

/// <summary>
/// A short message over the screen, for the few failures the player is told about. The window shows it;
/// the game only says what and for how long.
/// </summary>
public sealed class SimpleToast : Component
{
    public enum ToastLength { LENGTH_SHORT = 0, LENGTH_LONG = 1 }

    /// <summary>How long a message of each length stays up, in seconds; a click closes it sooner.</summary>
    public const float ShortSeconds = 5f, LongSeconds = 8f;

    public static float Seconds(ToastLength length) => length == ToastLength.LENGTH_LONG ? LongSeconds : ShortSeconds;

    /// <summary>Raised with every message; whoever draws messages shows it.</summary>
    public event Action<string, ToastLength>? Shown;

    /// <summary>The last message shown, or null before any.</summary>
    public string? LastText { get; private set; }

    public void MakeToast(string? text, ToastLength length)
    {
        if (text is null) return;
        LastText = text;
        Log.Info("Toast: " + text);
        Shown?.Invoke(text, length);
    }
}
