using Tonvale.Engine;
using Tonvale.Game.Device;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    /// <summary>
    /// The selection's Local Song button: the menu music pauses and the song browser opens over the selection
    /// (it is the selection's local-song panel). A file chosen there goes to the device audio picker.
    /// </summary>
    public void SelectSongOnClickLocalSong()
    {
        AudioBackground.Pause();
        // The remembered songs come first when there are any; the browser is a button away.
        SelectSongScreenUI.BrowseVisible = MenuScreenUI.RockSongTable.Count == 0;
        SelectSongScreenUI.BrowsingFromStored = false;
        SelectSongScreenUI.StoredSongProblem = "";
        SelectSongScreenUI.LocalSongVisible = true;
    }

    /// <summary>The song browser closed without a song: the menu music goes on where it paused.</summary>
    public void SelectSongOnCloseLocalSong()
    {
        // Play goes on from where a pause left the voice.
        if (!_musicPicker.IsLoading && SelectSongScreenUI.Visible && !AudioBackground.IsPlaying) AudioBackground.Play();
    }

    /// <summary>The song browser's Back (or Escape in it): the remembered songs again when it was opened from
    /// them, else the selection.</summary>
    public void SelectSongOnCloseBrowser()
    {
        if (SelectSongScreenUI.BrowsingFromStored)
        {
            SelectSongScreenUI.BrowseVisible = false;
            SelectSongScreenUI.BrowsingFromStored = false;
        }
        else SelectSongOnClickBack();
    }

    /// <summary>The music library opens over the song browser.</summary>
    public void SelectSongOnClickLibrary()
    {
        if (SelectSongScreenUI.LocalSongVisible) SelectSongScreenUI.LibraryVisible = true;
    }

    /// <summary>The music library closes; the song browser is there again.</summary>
    public void SelectSongOnCloseLibrary() => SelectSongScreenUI.LibraryVisible = false;

    /// <summary>The browser's Add to Library button: its folder is scanned with the music folder from now on.</summary>
    public void SelectSongOnAddLibraryFolder(string folder)
    {
        string added = Preferences.GetString(LibraryFolders.AddedKey);
        // The music folder, an added one or a folder inside either is scanned already: adding it again
        // would change nothing, and taking it out again would not take its songs out.
        if (Scene.FindComponent<LibraryView>() is { } library && LibraryFolders.IsWithin(library.Folders(), folder))
        {
            Scene.FindComponent<SimpleToast>()?.MakeToast("This folder is already part of your music library.", SimpleToast.ToastLength.LENGTH_SHORT);
            return;
        }
        string now = LibraryFolders.WithAdded(added, folder);
        if (now == added) return;
        Preferences.SetString(LibraryFolders.AddedKey, now);
        Log.Info("Music library: added " + folder);
        Scene.FindComponent<SimpleToast>()?.MakeToast("This folder is now part of your music library.", SimpleToast.ToastLength.LENGTH_SHORT);
    }

    /// <summary>The browser's Remove from Library button: its folder is no longer scanned.</summary>
    public void SelectSongOnRemoveLibraryFolder(string folder)
    {
        string added = Preferences.GetString(LibraryFolders.AddedKey);
        string now = LibraryFolders.WithRemoved(added, folder);
        if (now == added) return;
        Preferences.SetString(LibraryFolders.AddedKey, now);
        Log.Info("Music library: took out " + folder);
        Scene.FindComponent<SimpleToast>()?.MakeToast("This folder is no longer part of your music library.", SimpleToast.ToastLength.LENGTH_SHORT);
    }

    /// <summary>A file was chosen in the browser: the picker loads and plays it.</summary>
    public void SelectSongOnPickFile(string path) => _musicPicker.Pick(path);

    /// <summary>Files dropped onto the window are taken on the menu and the song selection, when nothing is loading.</summary>
    public bool AcceptsDroppedSong =>
        (MenuScreenUI.Visible || SelectSongScreenUI.Visible) && !MenuScreenUI.Loading && !_musicPicker.IsLoading;

    /// <summary>The picker has started decoding: the loading screen covers the screens, and Escape waits.</summary>
    public void OnAudioLoading()
    {
        MenuScreenUI.Loading = true;
        LoadingScreenUI.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The picker is done. For a song about to play, the browser and the menu go (a file dropped on the menu
    /// starts from there); otherwise the player is back where the choice was made.
    /// </summary>
    public void OnAudioLoaded(bool played)
    {
        LoadingScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = false;
        if (!played) return;
        SelectSongScreenUI.LibraryVisible = false;
        SelectSongScreenUI.LocalSongVisible = false;
        MenuScreenUI.SceneObject.SetActive(false);
    }

    /// <summary>The selection's Choose File button: the system's file dialog, with the menu music paused.</summary>
    public void SelectSongOnClickChooseFile()
    {
        if (_musicPicker.IsLoading || AudioPicker.IsAsking) return;
        AudioBackground.Pause();
        AudioPicker.ChooseSongs();
    }

    /// <summary>There is no system file dialog: the game's own song browser opens instead.</summary>
    internal void OnNoFileDialog()
    {
        if (SelectSongScreenUI.Visible)
        {
            // Choose File asked for a file: the browser itself, not the remembered songs in front of it.
            SelectSongOnClickLocalSong();
            SelectSongScreenUI.BrowseVisible = true;
        }
        else OnFileChoiceDone();
    }

    /// <summary>A choice came to nothing: the menu music goes on, unless the browser is open or a song loads.</summary>
    internal void OnFileChoiceDone()
    {
        if (!SelectSongScreenUI.LocalSongVisible) SelectSongOnCloseLocalSong();
    }

    private void onAudioPickerError(string error)
    {
        Log.Info("onAudioPickerError: " + error);
        OnFileChoiceDone();
    }

    /// <summary>Files were chosen (or dropped): the first is loaded and played, and its title goes on the results.</summary>
    private void onAudioPickerSuccess(PickedAudio[] songs)
    {
        Log.Info("onAudioPickerSuccess: " + string.Join("\n", songs.Select(s => s.path)));
        if (songs.Length == 0)
        {
            OnFileChoiceDone();
            return;
        }
        AudioPicker.LoadAudioClip(songs[0].path);
        SetAudioTitle(songs[0].DisplayTitle);
    }

    private void OnAudioReady(PickedAudio record)
    {
        Log.Info("Device Music Picker OnAudioReady");
        if (record.Clip is { } clip) PlaySongNative(clip);
        else Log.Warning("OnAudioReady: " + record.path + " has no clip");
    }

    /// <summary>A chosen file can't be played: the message shows as a toast, and the screens stay as they are.</summary>
    private void OnAudioProccessErrorEvent(string message)
    {
        Log.Warning("OnAudioProccessErrorEvent: " + message);
        Scene.FindComponent<SimpleToast>()?.MakeToast(message, SimpleToast.ToastLength.LENGTH_SHORT);
    }

    public void SetAudioTitle(string title)
    {
        Log.Info("SetAudioTitle: " + title);
        EndgameScreenUI.LBSongName.Text = OutsideText.ForDisplay(title);
    }
}
