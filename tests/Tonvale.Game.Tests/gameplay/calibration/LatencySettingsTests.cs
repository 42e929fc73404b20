/*
 * Pins down how stored latency offsets become the seconds that the game applies. Click offsets are
 * kept per output device and flash offsets under one shared key, both in milliseconds, while
 * LatencyOffsets holds seconds. The theory puts raw values into a new store and loads them; the
 * fact goes through the Save and Adjust methods, a file on disk and freshly opened stores.
 */
using Tonvale.Engine;
using Tonvale.Engine.Storage;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Tests.Gameplay.Calibration;

public class LatencySettingsTests
{
    /// <summary>
    /// Stored values of 900 and -800 ms count as no offset and give 0 rather than a clamped value,
    /// while -30 ms is kept, so a negative offset is valid.
    /// </summary>
    [Theory]
    // clicks stored for "speakers", flashes stored, output asked for: audio and input seconds
    [InlineData(null, null, "speakers", 0, 0)]
    [InlineData(45.0, null, "speakers", 0.045, 0)]
    [InlineData(45.0, null, "headset", 0, 0)]
    [InlineData(45.0, 12.0, "speakers", 0.045, 0.012)]
    [InlineData(null, 12.0, "speakers", 0, 0.012)]
    [InlineData(900.0, 12.0, "speakers", 0, 0.012)]
    [InlineData(-30.0, -800.0, "speakers", -0.030, 0)]
    public void Load_GivesEachOutputItsOwnSoundDelay_BesideTheSharedInputDelay(double? clickMs, double? flashMs, string device, double audio, double input)
    {
        var prefs = new PreferenceStore();
        if (clickMs is { } c) prefs.SetFloat(LatencySettings.ClickKey("speakers"), (float)c);
        if (flashMs is { } f) prefs.SetFloat(LatencySettings.FlashKey, (float)f);
        // Starting at 9 shows that Load overwrites both fields, with 0 where nothing usable is
        // stored.
        var offsets = new LatencyOffsets { AudioSeconds = 9, InputSeconds = 9 };
        LatencySettings.Load(prefs, device, offsets);
        Assert.Equal(audio, offsets.AudioSeconds, 6);
        Assert.Equal(input, offsets.InputSeconds, 6);
    }

    [Fact]
    public void SavedOffsets_SurviveARestart_AndAValueOfTheWrongKindCountsAsNone()
    {
        string dir = Directory.CreateTempSubdirectory("tonvale-latency").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var log = new MemoryLog();
            var prefs = PreferenceStore.Open(path, log);
            LatencySettings.SaveClicks(prefs, "PulseAudio alsa_output.usb", 0.0414);
            LatencySettings.AdjustClicks(prefs, "PulseAudio alsa_output.usb", -0.010);
            // Nothing was saved for this device, so the adjustment starts from 0 and gives 0.020;
            // for the other device 0.0414 - 0.010 gives 0.0314.
            LatencySettings.AdjustClicks(prefs, "none", 0.020);
            LatencySettings.SaveFlashes(prefs, 0.008);
            prefs.Save();

            var offsets = new LatencyOffsets();
            LatencySettings.Load(PreferenceStore.Open(path, log), "PulseAudio alsa_output.usb", offsets);
            Assert.Equal((0.0314, 0.008), (Math.Round(offsets.AudioSeconds, 4), Math.Round(offsets.InputSeconds, 4)));
            LatencySettings.Load(PreferenceStore.Open(path, log), "none", offsets);
            Assert.Equal(0.020, offsets.AudioSeconds, 4);

            // A hand-edited text where a number belongs: the store drops it, the offset is none.
            string text = File.ReadAllText(path).Replace("\"FlashOffset@\": 8", "\"FlashOffset@\": \"8\"");
            // If the text to replace were not spelled in the file exactly like this, the file
            // would stay as it was and the last check would still see 0.008.
            File.WriteAllText(path, text);
            LatencySettings.Load(PreferenceStore.Open(path, log), "PulseAudio alsa_output.usb", offsets);
            Assert.Equal((0.0314, 0.0), (Math.Round(offsets.AudioSeconds, 4), offsets.InputSeconds));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
