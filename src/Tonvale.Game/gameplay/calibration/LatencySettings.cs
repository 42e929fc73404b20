using Tonvale.Engine;
using Tonvale.Engine.Storage;

namespace Tonvale.Game.Gameplay.Calibration;

/// <summary>
/// The calibrations as stored in the settings, in milliseconds: the tap offset against heard clicks for each
/// output (a headset and speakers differ), which becomes <see cref="LatencyOffsets.AudioSeconds"/>, and the tap
/// offset against flashes, which belongs to the screen and the keyboard rather than the output and becomes
/// <see cref="LatencyOffsets.InputSeconds"/>.
/// </summary>
public static class LatencySettings
{
    public const string FlashKey = "FlashOffset@";

    /// <summary>Offsets beyond this are no measurement (a hand-edited or damaged setting) and count as none.</summary>
    public const double LimitMs = 500;

    /// <summary>The key of an output's click offset.</summary>
    public static string ClickKey(string device) => "ClickOffset " + device + "@";

    /// <summary>Fills <paramref name="offsets"/> from what is stored for <paramref name="device"/>.</summary>
    public static void Load(PreferenceStore prefs, string device, LatencyOffsets offsets, ILog? log = null)
    {
        offsets.AudioSeconds = (ReadMs(prefs, ClickKey(device), log) ?? 0) / 1000;
        offsets.InputSeconds = (ReadMs(prefs, FlashKey, log) ?? 0) / 1000;
    }

    /// <summary>The stored click offset of an output, in seconds; null when it has none.</summary>
    public static double? ClickSeconds(PreferenceStore prefs, string device) => ReadMs(prefs, ClickKey(device), null) / 1000;

    public static void SaveClicks(PreferenceStore prefs, string device, double seconds) => WriteMs(prefs, ClickKey(device), seconds);

    public static void SaveFlashes(PreferenceStore prefs, double seconds) => WriteMs(prefs, FlashKey, seconds);

    /// <summary>Moves an output's click offset by <paramref name="seconds"/> (from nothing stored, from 0).</summary>
    public static void AdjustClicks(PreferenceStore prefs, string device, double seconds) =>
        SaveClicks(prefs, device, (ClickSeconds(prefs, device) ?? 0) + seconds);

    private static double? ReadMs(PreferenceStore prefs, string key, ILog? log)
    {
        if (!prefs.HasKey(key)) return null;
        float ms = prefs.GetFloat(key, float.NaN);
        if (float.IsFinite(ms) && Math.Abs(ms) <= LimitMs) return ms;
        log?.Warning($"{key} holds no usable offset; it counts as none");
        return null;
    }

    private static void WriteMs(PreferenceStore prefs, string key, double seconds)
    {
        double ms = Math.Clamp(Math.Round(seconds * 1000, 1), -LimitMs, LimitMs);
        prefs.SetFloat(key, (float)ms);
    }
}
