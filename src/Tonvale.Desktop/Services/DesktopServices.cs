using Tonvale.Engine;
using Tonvale.Engine.Scene;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Services;

/// <summary>Gives the scene's device services what this computer offers: the page opener, the file dialog, the
/// library's tag reader.</summary>
public static class DesktopServices
{
    public static void Connect(GameScene scene, ILog log)
    {
        if (scene.FindComponent<CompanyInfo>() is { } info) info.Links.Opener = new SystemUrlOpener(log);
        if (scene.FindComponent<AudioPicker>() is { } picker) picker.Dialog = new SystemFileDialog(log);
        if (scene.FindComponent<Game.Flow.LibraryView>() is { } library && scene.PersistentDataPath.Length > 0)
            library.Reader = new TagLibMusicReader(Path.Combine(scene.PersistentDataPath, "library-covers"));
    }
}
