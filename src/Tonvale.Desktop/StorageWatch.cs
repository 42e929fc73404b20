using Tonvale.Engine;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>
/// Tells the player, once each, that the log or the settings can't be written (a full disk, a read-only
/// folder): the game plays on either way, but a setting that will not outlive the session should not be a
/// surprise. Waits for the notice box to be free, so an earlier message is not pushed off the screen.
/// </summary>
public sealed class StorageWatch : Component
{
    private bool _logTold;
    private bool _settingsTold;

    public FileLog? LogFile;
    public Notice Notice = null!;

    protected override void Update()
    {
        if (Notice.IsShown) return;
        if (!_logTold && LogFile?.WriteProblem is { } logProblem)
        {
            _logTold = true;
            Notice.Show(logProblem, "Click to close this message.");
        }
        else if (!_settingsTold && Preferences.SaveProblem is { } saveProblem)
        {
            _settingsTold = true;
            Notice.Show(saveProblem, "Click to close this message.");
        }
    }
}
