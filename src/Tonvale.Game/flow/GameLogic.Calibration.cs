using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    public CalibrateScreen CalibrateScreenUI = null!;

    // The output whose calibrations fill LatencyOffsets now.
    private string? _offsetsDevice;

    /// <summary>Fills <see cref="LatencyOffsets"/> from the calibrations stored for the current output.</summary>
    public void ApplyLatencySettings()
    {
        _offsetsDevice = Scene.Audio.DeviceName;
        LatencySettings.Load(Preferences, _offsetsDevice, LatencyOffsets, Log);
    }

    /// <summary>Once a frame: the output can change while the game runs (the sound server came back with another
    /// one, or the sound went silent), and then its own calibration applies, not the one of the output before.</summary>
    private void FollowOutputChange()
    {
        if (Scene.Audio.DeviceName != _offsetsDevice) ApplyLatencySettings();
    }

    /// <summary>The settings' Calibrate button.</summary>
    public void SettingOnClickCalibrate()
    {
        SettingScreenUI.SceneObject.SetActive(false);
        CalibrateScreenUI.SceneObject.SetActive(true);
    }

    /// <summary>The results' "Adjust by N ms": the play's mean timing error is added to this output's audio offset, once.</summary>
    public void EndgameOnClickAdjust()
    {
        var results = EndgameScreenUI;
        int ms = results.AdjustOfferMs;
        if (ms == 0 || results.AdjustDone) return;
        string device = Scene.Audio.DeviceName;
        LatencySettings.AdjustClicks(Preferences, device, ms / 1000.0);
        results.AdjustDone = true;
        ApplyLatencySettings();
        Log.Info($"Audio offset adjusted by {ms} ms for {device}: now {LatencyOffsets.AudioSeconds * 1000:0.0} ms");
    }

    public void CalibrateOnClickBack()
    {
        CalibrateScreenUI.SceneObject.SetActive(false);
        SettingScreenUI.SceneObject.SetActive(true);
    }
}
