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
        Assert.Equal((0, false, "low"), (host.Scene.Quality.Level, s.EffectVisible, s.ButtonEffect.NormalSprite));
        // Low effects stay low however often the game is started again.
        Launch(prefs);
        var (third, relaunched) = Launch(prefs);
        Assert.Equal((0, false, "0"), (third.Scene.Quality.Level, relaunched.SettingScreenUI.EffectVisible, prefs.GetString("Effect@")));
    }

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
        Assert.Equal(("1", "on"), (prefs.GetString("Vibrate@"), s.ButtonVibrate.NormalSprite));
        s.Effect();
        Assert.Equal(("0", 0, "low"), (prefs.GetString("Effect@"), host.Scene.Quality.Level, s.ButtonEffect.NormalSprite));

        var (again, relaunched) = Launch(prefs);
        Assert.True(relaunched.SettingScreenUI.VibrateVisible);
        Assert.False(relaunched.SettingScreenUI.EffectVisible);
        Assert.Equal(0, again.Scene.Quality.Level);

        relaunched.SettingScreenUI.Vibrate();
        Assert.Equal("0", prefs.GetString("Vibrate@"));
    }

    [Fact]
    public void SliderMove_StoresAndLogsTheValue_AndAppliesItAtOnce()
    {
        var prefs = new PreferenceStore();
        var (host, logic) = Launch(prefs);
        var s = logic.SettingScreenUI;
        s.SliderMusic.Value = 0.5f;
        s.SliderSound.Value = 0.5f;
        string half = 0.5f.ToString(CultureInfo.CurrentCulture);
        Assert.Equal((half, half), (prefs.GetString("Music@"), prefs.GetString("Sound@")));
        Assert.Equal(0.5f, logic.AudioBackground.Volume);
        Assert.Equal(0.5f, logic.UiRoot.GetComponent<UiRoot>()!.Sound.Volume);
        Assert.Contains(host.Log.Lines, l => l.Contains("MusicOnValueChange: " + half));

        // Letting go of the sound thumb gives every click sound that volume, hidden screens' included.
        s.ThumbSound();
        var clicks = new List<UiClickSound>();
        logic.UiRoot.GetComponentsInChildren(clicks);
        Assert.NotEmpty(clicks);
        Assert.All(clicks, c => Assert.Equal(0.5f, c.Volume));
    }

    [Fact]
    public void AVolumeWrittenWithTheOtherDecimalSeparator_StillReads()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            (comma.NumberFormat.NumberDecimalSeparator, comma.NumberFormat.NumberGroupSeparator) = (",", ".");
            CultureInfo.CurrentCulture = comma;
            var prefs = new PreferenceStore();
            prefs.SetString("Music@", "0.5");
            var (_, logic) = Launch(prefs);
            Assert.Equal(0.5f, logic.SettingScreenUI.Music);
            Assert.Equal("0,5", prefs.GetString("Music@"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
