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

    /// <summary>Gives every click sound under the interface root, shown or hidden, this volume.</summary>
    public void SettingOnClickThumbSound(float volume) => UiSound.SetClickVolumeBelow(UiRoot, volume);

    public void SettingOnClickThumbMusic(float volume) { }
    public void SettingOnClickVibrate() { }
    public void SettingOnClickEffect() { }
}
