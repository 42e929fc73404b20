/*
 * Checks that the settings screen stores sound, music, vibration and effects, and that stored
 * values work from launch on. Launch starts a game on the given PreferenceStore, and launching
 * again on the same store plays a restart. Volumes are stored as text in the current culture, so
 * the tests format their expected values the same way. Click sounds are judged as they are heard,
 * by multiplying the interface volume with each click's own.
 */
using System.Globalization;
using Tonvale.Engine.Storage;
using Tonvale.Game.Flow;
using Tonvale.UI;

namespace Tonvale.Game.Tests.Flow;

public class SettingScreenTests
{
    private static (Engine.Headless.HeadlessHost host, GameLogic logic) Launch(PreferenceStore prefs) =>
        GameLogicStartupTests.Start(prefs);

    [Fact]
    public void FirstLaunch_StoresTheDefaults_VibrationOff_EffectsHigh_QualityUnchanged()
    {
        var prefs = new PreferenceStore();
        var (host, logic) = Launch(prefs);
        int level = host.Scene.Quality.Level;
        var s = logic.SettingScreenUI;
        Assert.Equal(("1", "1", "", "1"), (prefs.GetString("Sound@"), prefs.GetString("Music@"), prefs.GetString("Vibrate@"), prefs.GetString("Effect@")));
        Assert.Equal((1f, 1f, false, true), (s.Sound, s.Music, s.VibrateVisible, s.EffectVisible));
        Assert.Equal(("off", "high"), (s.ButtonVibrate.NormalSprite, s.ButtonEffect.NormalSprite));
        Assert.Equal(level, host.Scene.Quality.Level);
        Assert.False(s.Visible);
    }

    [Fact]
    public void StoredSettings_TakeEffectAtLaunch_BeforeTheSettingsScreenIsOpened()
    {
        var prefs = new PreferenceStore();
        prefs.SetString("Sound@", 0.25f.ToString(CultureInfo.CurrentCulture));
        prefs.SetString("Music@", 0.4f.ToString(CultureInfo.CurrentCulture));
        prefs.SetString("Vibrate@", "1");
        prefs.SetString("Effect@", "0");
        var (host, logic) = Launch(prefs);
        var s = logic.SettingScreenUI;
        Assert.Equal(0.4f, logic.AudioBackground.Volume);
        Assert.Equal(0.25f, logic.UiRoot.GetComponent<UiRoot>()!.Sound.Volume);
        Assert.Equal((0.25f, 0.4f), (s.SliderSound.Value, s.SliderMusic.Value));
        Assert.True(s.VibrateVisible);
        Assert.Equal("on", s.ButtonVibrate.NormalSprite);
        // Stored effects of "0" bring the quality down to level 0 as well as changing the button.
        Assert.Equal((0, false, "low"), (host.Scene.Quality.Level, s.EffectVisible, s.ButtonEffect.NormalSprite));
        // Low effects stay low however often the game is started again.
        Launch(prefs);
        // A launch also writes settings back, so a value spoiled by that rewrite would only show
        // at a later launch.
        var (third, relaunched) = Launch(prefs);
        Assert.Equal((0, false, "0"), (third.Scene.Quality.Level, relaunched.SettingScreenUI.EffectVisible, prefs.GetString("Effect@")));
    }

    /// <summary>
    /// Only "1" means on. Anything else reads as off and is rewritten as empty text during the
    /// launch.
    /// </summary>
    [Theory]
    [InlineData("0", false, "")]
    [InlineData("yes", false, "")]
    [InlineData("1", true, "1")]
    public void StoredVibration_ReadsAsOnlyOnForOne(string stored, bool on, string rewritten)
    {
        var prefs = new PreferenceStore();
        prefs.SetString("Vibrate@", stored);
        var (_, logic) = Launch(prefs);
        Assert.Equal((on, rewritten), (logic.SettingScreenUI.VibrateVisible, prefs.GetString("Vibrate@")));
    }

    [Fact]
    public void Toggles_StoreAtOnce_AndSurviveARestart()
    {
        var prefs = new PreferenceStore();
        var (host, logic) = Launch(prefs);
        var s = logic.SettingScreenUI;
        s.Vibrate();
        // No frame is stepped after the toggle, so the store and the sprite must both change
        // within the call.
        Assert.Equal(("1", "on"), (prefs.GetString("Vibrate@"), s.ButtonVibrate.NormalSprite));
        s.Effect();
        Assert.Equal(("0", 0, "low"), (prefs.GetString("Effect@"), host.Scene.Quality.Level, s.ButtonEffect.NormalSprite));

        var (again, relaunched) = Launch(prefs);
        Assert.True(relaunched.SettingScreenUI.VibrateVisible);
        Assert.False(relaunched.SettingScreenUI.EffectVisible);
        // This is a new host, so its level of 0 has to come from the stored effects setting.
        Assert.Equal(0, again.Scene.Quality.Level);

        relaunched.SettingScreenUI.Vibrate();
        // Switching off by hand stores "0", not the empty text that a launch writes for off; the
        // next launch reads both as off.
        Assert.Equal("0", prefs.GetString("Vibrate@"));
    }

    [Fact]
    public void SliderMove_StoresAndLogsTheValue_AndAppliesItAtOnce()
    {
        var prefs = new PreferenceStore();
        var (host, logic) = Launch(prefs);
        var s = logic.SettingScreenUI;
        // Assigning the slider's value is enough to run its change handling; no frame is stepped
        // before the checks.
        s.SliderMusic.Value = 0.5f;
        s.SliderSound.Value = 0.5f;
        string half = 0.5f.ToString(CultureInfo.CurrentCulture);
        Assert.Equal((half, half), (prefs.GetString("Music@"), prefs.GetString("Sound@")));
        Assert.Equal(0.5f, logic.AudioBackground.Volume);
        Assert.Equal(0.5f, logic.UiRoot.GetComponent<UiRoot>()!.Sound.Volume);
        Assert.Contains(host.Log.Lines, l => l.Contains("MusicOnValueChange: " + half));

        // Letting go of the sound thumb re-volumes every click sound, hidden screens' included: each is heard
        // at the setting (the interface volume times its own), not at the setting's square.
        s.ThumbSound();
        // With the interface volume at 0.5, each click's own volume must be 1. A click set to 0.5
        // as well would be heard at 0.25.
        Assert.All(HeardClickVolumes(logic), v => Assert.Equal(0.5f, v));
    }

    private static List<float> HeardClickVolumes(GameLogic logic)
    {
        var clicks = new List<UiClickSound>();
        logic.UiRoot.GetComponentsInChildren(clicks);
        // Assert.All passes on an empty list, so without this check the callers would prove
        // nothing if no click sound were found.
        Assert.NotEmpty(clicks);
        float global = logic.UiRoot.GetComponent<UiRoot>()!.Sound.Volume;
        return clicks.Select(c => global * c.Volume).ToList();
    }

    [Fact]
    public void StoredVolumes_ReachTheSongChannel_AndTheClicks_AfterARestart()
    {
        var prefs = new PreferenceStore();
        prefs.SetString("Music@", "0");
        prefs.SetString("Sound@", 0.5f.ToString(CultureInfo.CurrentCulture));
        var host = new Engine.Headless.HeadlessHost(prefs);
        var song = Engine.Audio.AudioClip.FromFloats("song", new float[44100 * 20], 1, 44100);
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(null, [song, null, null]));
        host.Step();
        Assert.All(HeardClickVolumes(logic), v => Assert.Equal(0.5f, v));
        // Straight from the menu into a song, the settings never shown: the song is as quiet as asked.
        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.Play();
        // The count-in takes 3⅓ s, so after 4 s the song is running, well inside its 20 s clip.
        host.Run(4f);
        Assert.True(logic.Song.IsSongPlaying);
        Assert.Equal(0f, logic.AudioGame.Volume);
    }

    [Fact]
    public void AVolumeWrittenWithTheOtherDecimalSeparator_StillReads()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone is changed. Both separators are
            // swapped because the point then groups digits: a plain float.Parse in this culture
            // would read "0.5" as 5 without failing.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            (comma.NumberFormat.NumberDecimalSeparator, comma.NumberFormat.NumberGroupSeparator) = (",", ".");
            CultureInfo.CurrentCulture = comma;
            var prefs = new PreferenceStore();
            prefs.SetString("Music@", "0.5");
            var (_, logic) = Launch(prefs);
            Assert.Equal(0.5f, logic.SettingScreenUI.Music);
            // The launch writes the volume back in the current culture, so the stored point
            // becomes a comma.
            Assert.Equal("0,5", prefs.GetString("Music@"));
        }
        finally
        {
            // The culture is restored even when an assertion fails; otherwise later code on this
            // thread could go on formatting numbers with a comma.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
