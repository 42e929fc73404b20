using Tonvale.Engine.Audio;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    private void onAudioPickerError(string message) => Log.Warning("onAudioPickerError: " + message);
    private void onAudioPickerSuccess(string path) => Log.Info("onAudioPickerSuccess: " + path);
    private void OnAudioReady(AudioClip clip) => Log.Info("OnAudioReady: " + clip.Name);
    private void OnAudioProccessErrorEvent(string message) => Log.Warning("OnAudioProccessErrorEvent: " + message);

    public void SetAudioTitle(string title) => EndgameScreenUI.LBSongName.Text = title;
}
