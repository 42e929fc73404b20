
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;
using Tonvale.Game.Song;

namespace Tonvale.Game.Device;

/// <summary>
/// The device audio picker: loads the file the player chose (in the song browser, the file dialog, the
/// library, or dropped onto the window) and starts it as a device song. Decoding runs on a worker thread so the window keeps drawing;
/// its one result comes back through a locked slot that the frame tick drains.
/// </summary>
public sealed class MusicPicker : Component
{
    private readonly object _gate = new();
    private Result? _result;
    private bool _loading;

    public GameLogic GameLogic = null!;

    /// <summary>Reads files into songs; without one, every choice fails with a message.</summary>
    public IAudioFileLoader? Loader;

    /// <summary>Load the clip as soon as a file is chosen and play it; when off, <see cref="AudioReady"/> is raised with the record instead.</summary>
    public bool LoadOnPick = true;

    /// <summary>Raised with the chosen record instead of playing it when <see cref="LoadOnPick"/> is off.</summary>
    public event Action<PickedAudio>? AudioReady;

    /// <summary>Raised with a message for the player when a chosen file can't be played.</summary>
    public event Action<string>? ProcessError;

    /// <summary>True from a choice until its result has been handled.</summary>
    public bool IsLoading => _loading;

    /// <summary>The running load, for tests that wait for it.</summary>
    internal Task? Worker { get; private set; }

    /// <summary>Starts loading a chosen file; false (and nothing happens) while another is loading.</summary>
    public bool Pick(string path)
    {
        if (_loading) return false;
        Log.Info("Device Music Picker: " + path);
        _loading = true;
        GameLogic.OnAudioLoading();
        var loader = Loader;
        string dataFolder = Scene.PersistentDataPath;
        Worker = Task.Run(() =>
        {
            Result result;
            try
            {
                result = loader is null
                    ? new Result(null, "Songs of your own can't be loaded in this version of the game.")
                    : new Result(loader.Load(path), null);
                // Its kept charts go by its content: the file is read through here rather than on the frame.
                if (result.Audio is not null) AudioContentHash.Of(path, dataFolder);
            }
            catch (Exception e)
            {
                result = new Result(null, e.Message);
            }
            lock (_gate) _result = result;
        });
        return true;
    }

    protected override void Update()
    {
        if (!_loading) return;
        Result? result;
        lock (_gate)
        {
            result = _result;
            _result = null;
        }
        if (result is null) return;
        _loading = false;
        Worker = null;
        if (result.Audio is { Clip: { } clip } record)
        {
            GameLogic.OnAudioLoaded(played: LoadOnPick);
            if (!LoadOnPick)
            {
                AudioReady?.Invoke(record);
                return;
            }
            Log.Info("Device Music Picker LoadMusic success!");
            string band = record.artist is "null" ? "" : record.artist;
            GameLogic.PendingSongSource = new SongSource(record.path, record.DisplayTitle, band);
            GameLogic.PlaySongNative(clip);
            GameLogic.SetAudioTitle(record.DisplayTitle);
        }
        else
        {
            GameLogic.OnAudioLoaded(played: false);
            ProcessError?.Invoke(result.Error ?? "Device Music Picker  Audio type not supported.");
        }
    }

    private sealed record Result(PickedAudio? Audio, string? Error);
}
