using System.Diagnostics;
using Tonvale.Audio;
using Tonvale.Audio.Tags;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Game.Device;

namespace Tonvale.Desktop;

/// <summary>
/// Loads the song file chosen in the game's browser (or dropped onto the window) with the game's decoders
/// and its tags. Runs on the picker's worker thread; it waits for the decoding to finish, up to
/// <see cref="WaitForDecoding"/>, so a file that is damaged or silent is told about before the song starts
/// rather than in the middle of it.
/// </summary>
public sealed class PickedSongLoader : IAudioFileLoader
{
    /// <summary>Longest wait for the whole file; a longer song starts with the rest still decoding.</summary>
    public TimeSpan WaitForDecoding { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Told about each song handed over, to say if it turns out to end early.</summary>
    public EarlyEndWatch? EarlyEnd { get; init; }

    public PickedAudio Load(string path)
    {
        AudioClip clip;
        try
        {
            clip = SongFile.Load(path);
        }
        catch (AudioLoadException e)
        {
            throw new PickedSongException(e.Message, e);
        }
        var waited = Stopwatch.StartNew();
        while (!clip.Data.IsComplete && waited.Elapsed < WaitForDecoding) Thread.Sleep(5);
        if (SongFile.Problem(clip) is { } problem)
        {
            clip.Unload();
            throw new PickedSongException(problem, null);
        }
        EarlyEnd?.Watch(clip);
        SongTags tags = SongTags.Read(path);
        return new PickedAudio
        {
            path = path,
            title = tags.Title,
            artist = Missing(tags.Artist),
            album = Missing(tags.Album),
            Clip = clip,
        };
    }

    private static string Missing(string text) => text.Length > 0 ? text : "null";

    /// <summary>Gives the scene's picker this loader and shows its toasts in the notice box.</summary>
    public static void Connect(GameScene scene, Notice notice)
    {
        var earlyEnd = scene.CreateObject("Early End Watch").AddComponent<EarlyEndWatch>();
        earlyEnd.Notice = notice;
        if (scene.FindComponent<MusicPicker>() is { } picker) picker.Loader = new PickedSongLoader { EarlyEnd = earlyEnd };
        if (scene.FindComponent<SimpleToast>() is { } toast)
            toast.Shown += (text, length) => notice.Show(text, "Click to close this message.", SimpleToast.Seconds(length));
    }
}

/// <summary>A chosen file can't be played; the message is for the player.</summary>
public sealed class PickedSongException(string message, Exception? inner) : Exception(message, inner);
