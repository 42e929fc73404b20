using Tonvale.UI;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    /// <summary>Stores a new difficulty mode and shows it on the mode buttons.</summary>
    public void SaveMode(PlayMode m)
    {
        GenMode = m;
        string text = m switch { PlayMode.Easy => "0", PlayMode.Normal => "1", PlayMode.Expert => "2", _ => "" };
        Preferences.SetString("GenMode@", text);
        ChangeSpriteMode(text);
    }

    /// <summary>Plays this run in mode <paramref name="m"/>, leaving the stored one as it is; the mode buttons show it.</summary>
    public void UseModeForRun(PlayMode m) =>
        ChangeSpriteMode(m switch { PlayMode.Normal => "1", PlayMode.Expert => "2", _ => "0" });

    /// <summary>Sets the mode from its stored text; the current mode's button is disabled, the others enabled.</summary>
    public void ChangeSpriteMode(string mode)
    {
        GenMode = mode switch { "1" => PlayMode.Normal, "2" => PlayMode.Expert, _ => PlayMode.Easy };
        SelectSongScreenUI.EasyEnabled = GenMode != PlayMode.Easy;
        SelectSongScreenUI.NormalEnabled = GenMode != PlayMode.Normal;
        SelectSongScreenUI.HardEnabled = GenMode != PlayMode.Expert;
    }

    public void MenuOnClickSetting()
    {
        MenuScreenUI.SceneObject.SetActive(false);
        MainCamera.Enabled = false;
        SettingScreenUI.SceneObject.SetActive(true);
    }

    public void SettingOnClickBack()
    {
        MenuScreenUI.SceneObject.SetActive(true);
        SettingScreenUI.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Gives every click sound under the interface root, shown or hidden, this volume as heard. The interface's
    /// own volume already carries the sound setting, so each click keeps the share that makes up the rest:
    /// a click is heard at the setting after the thumb is let go just as after a restart, never at its square.
    /// </summary>
    public void SettingOnClickThumbSound(float volume)
    {
        float global = UiRoot.GetComponent<UiRoot>()?.Sound.Volume ?? 1f;
        UiSound.SetClickVolumeBelow(UiRoot, global > 0f ? Math.Clamp(volume / global, 0f, 1f) : 1f);
    }

    public void SettingOnClickThumbMusic(float volume) { }
    public void SettingOnClickVibrate() { }
    public void SettingOnClickEffect() { }
}
