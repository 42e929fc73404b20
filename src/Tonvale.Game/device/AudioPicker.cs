using System.Text.Json;
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Device;

/// <summary>
/// Asks the system's file dialog for songs on a worker thread (the window keeps drawing). Its answer, like
/// files dropped onto the window, comes back as a JSON array of chosen files, read into records; the first is
/// loaded and played. Where the system has no dialog the game's own song browser opens instead.
/// </summary>
public sealed class AudioPicker : Component
{
    public GameLogic GameLogic = null!;

    /// <summary>Clear the dialog's cache before each choice (the desktop's dialogs keep none).</summary>
    public bool ClearCacheBeforeChoosingSongs = true;

    /// <summary>The system's file dialog; without one, choosing opens the game's song browser.</summary>
    public IFileDialog? Dialog;

    public delegate void AudioPickerSuccessDelegate(PickedAudio[] songs);
    public delegate void AudioPickerErrorDelegate(string message);

    public event AudioPickerSuccessDelegate? AudioPickerSuccessEvent;
    public event AudioPickerErrorDelegate? AudioPickerErrorEvent;

    private static readonly JsonSerializerOptions ReplyOptions = new() { IncludeFields = true };
    private readonly object _gate = new();
    private (string? Json, string? Error, bool NoDialog)? _answer;
    private bool _asking;

    /// <summary>True while the system's dialog is open.</summary>
    public bool IsAsking => _asking;

    /// <summary>The dialog that runs, for tests that wait for it.</summary>
    public Task? Worker { get; private set; }

    /// <summary>Opens the system's file dialog; its answer arrives frames later. False while one is open.</summary>
    public bool ChooseSongs()
    {
        if (_asking) return false;
        if (ClearCacheBeforeChoosingSongs) ClearCache();
        var dialog = Dialog;
        if (dialog is null)
        {
            lock (_gate) _answer = (null, null, true);
            return true;
        }
        _asking = true;
        string start = Preferences.GetString(LocalSongView.LastFolderKey);
        Worker = Task.Run(() =>
        {
            (string?, string?, bool) answer;
            try
            {
                string[]? chosen = dialog.Choose("Choose a song", start);
                answer = chosen is null ? (null, null, true) : (ToReply(chosen), null, false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                answer = (null, e.Message, false);
            }
            lock (_gate) _answer = answer;
        });
        return true;
    }

    /// <summary>The desktop's dialogs keep no copies of songs: there is nothing to clear.</summary>
    public void ClearCache() { }

    /// <summary>Starts loading and playing <paramref name="songPath"/>.</summary>
    public void LoadAudioClip(string songPath) => LoadMusic(songPath);

    /// <summary>The chosen files as a JSON array of records.</summary>
    public void AudioPickerSuccessCallback(string json)
    {
        Log.Info("AudioPickerSuccessCallback: " + json);
        PickedAudio[] songs;
        try
        {
            songs = JsonHelper.FromJson<PickedAudio>(fixJson(json));
        }
        catch (JsonException e)
        {
            Log.Warning("AudioPickerSuccessCallback: the reply can't be read: " + e.Message);
            return;
        }
        // A record without a path names no file.
        songs = Array.FindAll(songs, s => s is { path: { Length: > 0 } });
        AudioPickerSuccessEvent?.Invoke(songs);
    }

    public void AudioPickerErrorCallback(string message)
    {
        Log.Info("AudioPickerErrorCallback: " + message);
        AudioPickerErrorEvent?.Invoke(message);
    }

    public string fixJson(string json) => "{\"Items\":" + json + "}";

    /// <summary>Files chosen in a dialog or dropped onto the window, as the reply the picker reads.</summary>
    public static string ToReply(IReadOnlyList<string> paths)
    {
        // Songs first, so that of a handful of dropped files the first song is the one played.
        var ordered = paths.Where(FileBrowser.IsSong).Concat(paths.Where(p => !FileBrowser.IsSong(p)));
        var records = ordered.Select(p => new PickedAudio { path = p }).ToArray();
        return JsonSerializer.Serialize(records, ReplyOptions);
    }

    protected override void Update()
    {
        TakeDroppedFiles();
        (string? Json, string? Error, bool NoDialog)? answer;
        lock (_gate)
        {
            answer = _answer;
            _answer = null;
        }
        if (answer is not { } a) return;
        _asking = false;
        Worker = null;
        if (a.NoDialog)
        {
            Log.Info("No file dialog was found; the song browser opens instead.");
            GameLogic.OnNoFileDialog();
        }
        else if (a.Error is { } error) AudioPickerErrorCallback(error);
        else AudioPickerSuccessCallback(a.Json!);
    }

    private void LoadMusic(string songPath)
    {
        Log.Info("Audio Picker LoadMusic: " + songPath);
        if (!File.Exists(songPath))
        {
            Log.Info("Audio Picker Unable to locate the song file.");
            GameLogic.OnFileChoiceDone();
            return;
        }
        var picker = Scene.FindComponent<MusicPicker>();
        if (picker is null || !picker.Pick(songPath)) Log.Info("Audio Picker The song could not be started: another is loading.");
    }

    // Files dropped onto the window take the same road as a dialog's answer.
    private void TakeDroppedFiles()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0 || !GameLogic.AcceptsDroppedSong) return;
        AudioPickerSuccessCallback(ToReply(dropped));
    }
}

/// <summary>The system's dialog for choosing files. Called on a worker thread; it waits for the player.</summary>
public interface IFileDialog
{
    /// <summary>The files chosen; empty when the player backed out; null when no dialog could be shown.</summary>
    string[]? Choose(string title, string startFolder);
}
