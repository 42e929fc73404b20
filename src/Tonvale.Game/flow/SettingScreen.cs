using System.Globalization;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

/// <summary>
/// The settings screen: sound and music volumes, vibration on hits and the effects level. It reads the
/// stored settings when it wakes, applies them and writes them back, and stores every change at once.
/// </summary>
public sealed partial class SettingScreen : ScreenBase
{
    public UiSlider SliderSound = null!;
    public UiSlider SliderMusic = null!;
    /// <summary>Its normal sprite shows "on" or "off".</summary>
    public UiButton ButtonVibrate = null!;
    /// <summary>Its normal sprite shows "high" or "low".</summary>
    public UiButton ButtonEffect = null!;

    /// <summary>Sound volume (clicks and other interface sounds) from 0 to 1.</summary>
    public float Sound;

    /// <summary>Music volume from 0 to 1.</summary>
    public float Music;

    /// <summary>Vibration on hits is switched on; the judgement reads it on every hit.</summary>
    public bool VibrateVisible;

    /// <summary>High effects are on.</summary>
    public bool EffectVisible;

    /// <summary>Its normal sprite shows "on" or "off".</summary>
    public UiButton ButtonSameChart = null!;

    /// <summary>"Same chart every time": a song played again in the same mode plays the chart kept from before.</summary>
    public bool SameChartVisible;

    /// <summary>
    /// The stored settings take effect at launch: the scene leaves this screen's object active until the
    /// controller's start-up shows the menu, so the screen wakes with the scene, before any frame tick.
    /// </summary>
    protected override void Awake()
    {
        Visible = false;
        Sound = LoadVolume("Sound@");
        Music = LoadVolume("Music@");

        if (Preferences.GetString("Vibrate@") == "1")
        {
            VibrateVisible = true;
            Preferences.SetString("Vibrate@", "1");
            ButtonVibrate.NormalSprite = "on";
        }
        else
        {
            VibrateVisible = false;
            Preferences.SetString("Vibrate@", "");
            ButtonVibrate.NormalSprite = "off";
        }

        string effect = Preferences.GetString("Effect@");
        if (effect.Length == 0)
        {
            EffectVisible = true;
            Preferences.SetString("Effect@", "1");
            ButtonEffect.NormalSprite = "high";
        }
        else
        {
            // Low is stored as "0", not the empty text: an empty one means a first launch and would bring
            // high effects back.
            ApplyEffects(high: effect == "1");
        }

        SetSameChart(Preferences.GetString(GameLogic.SameChartKey) == "1");

        SliderSound.SetValueWithoutNotify(Sound);
        SliderMusic.SetValueWithoutNotify(Music);
        SoundOnValueChange();
        MusicOnValueChange();
    }

    /// <summary>The sound slider moved: store its value and make it the interface's click volume.</summary>
    public void SoundOnValueChange()
    {
        Log.Info("SoundOnValueChange: " + FloatText(SliderSound.Value));
        Sound = SliderSound.Value;
        Preferences.SetString("Sound@", FloatText(Sound));
        InterfaceSound.Volume = Sound;
    }

    /// <summary>The music slider moved: store its value and apply it to the menu music.</summary>
    public void MusicOnValueChange()
    {
        Log.Info("MusicOnValueChange: " + FloatText(SliderMusic.Value));
        Music = SliderMusic.Value;
        Preferences.SetString("Music@", FloatText(Music));
        GameLogic.AudioBackground.Volume = Music;
        // The songs are music too, from the first song after a start, not only once the settings were shown.
        GameLogic.AudioGame.Volume = Music;
    }

    /// <summary>The sound slider's thumb was let go: every click sound takes the volume.</summary>
    public void ThumbSound()
    {
        GameLogic.SettingOnClickThumbSound(Sound);
        Preferences.SetString("Sound@", FloatText(Sound));
    }

    public void ThumbMusic()
    {
        GameLogic.SettingOnClickThumbMusic(Music);
        Preferences.SetString("Music@", FloatText(Music));
    }

    public void Vibrate()
    {
        SetVibrate();
        GameLogic.SettingOnClickVibrate();
    }

    public void Effect()
    {
        SetEffect();
        GameLogic.SettingOnClickEffect();
    }

    public void Back() => GameLogic.SettingOnClickBack();

    /// <summary>Opens the calibration of sound and input delays.</summary>
    public void Calibrate() => GameLogic.SettingOnClickCalibrate();
    /// <summary>Switches "Same chart every time" (off unless chosen).</summary>
    public void SameChart() => SetSameChart(!SameChartVisible);

    private void SetSameChart(bool on)
    {
        SameChartVisible = on;
        Preferences.SetString(GameLogic.SameChartKey, on ? "1" : "0");
        ButtonSameChart.NormalSprite = on ? "on" : "off";
    }

    private void SetVibrate()
    {
        if (VibrateVisible)
        {
            VibrateVisible = false;
            Preferences.SetString("Vibrate@", "0");
            ButtonVibrate.NormalSprite = "off";
        }
        else
        {
            VibrateVisible = true;
            Preferences.SetString("Vibrate@", "1");
            // One buzz so the player feels what was switched on.
            GameLogic.Vibration();
            ButtonVibrate.NormalSprite = "on";
        }
    }

    private void SetEffect() => ApplyEffects(high: !EffectVisible);

    /// <summary>Sets the quality level, the flag, the stored text and the button for high or low effects.</summary>
    private void ApplyEffects(bool high)
    {
        Scene.Quality.Level = high ? 2 : 0;
        EffectVisible = high;
        Preferences.SetString("Effect@", high ? "1" : "0");
        ButtonEffect.NormalSprite = high ? "high" : "low";
    }

    private UiSound InterfaceSound => GameLogic.UiRoot.GetComponent<UiRoot>()!.Sound;

    private float LoadVolume(string key)
    {
        string text = Preferences.GetString(key);
        if (text.Length == 0)
        {
            Preferences.SetString(key, FloatText(1f));
            return 1f;
        }
        // A text written under another decimal separator is read the other way before it counts as unreadable.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out float v)
            || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v))
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        Log.Warning($"{key} holds \"{text}\", which is no volume; 1 is used");
        return 1f;
    }

    /// <summary>A volume as the player's language writes it (0.5, or 0,5 with a decimal comma).</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.CurrentCulture);
}
