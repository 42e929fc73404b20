using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    public CalibrateScreen CalibrateScreenUI = null!;

    /// <summary>Fills <see cref="LatencyOffsets"/> from the calibrations stored for the current output.</summary>
    public void ApplyLatencySettings() => LatencySettings.Load(Preferences, Scene.Audio.DeviceName, LatencyOffsets, Log);

    /// <summary>The settings' Calibrate button.</summary>
    public void SettingOnClickCalibrate()
    {
        SettingScreenUI.SceneObject.SetActive(false);
        CalibrateScreenUI.SceneObject.SetActive(true);
    }

    public void CalibrateOnClickBack()
    {
        CalibrateScreenUI.SceneObject.SetActive(false);
        SettingScreenUI.SceneObject.SetActive(true);
    }
}
