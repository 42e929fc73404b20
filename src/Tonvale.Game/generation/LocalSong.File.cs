using Tonvale.Engine.Audio;
using Tonvale.Game.Song;

namespace Tonvale.Game.Generation;

public sealed partial class LocalSong
{
    /// <summary>Writes the working chart to the chart file of that name. False (logged) when it could not be
    /// written, or when the scene has no data folder to write to.</summary>
    public bool Save(string songName)
    {
        string folder = Scene.PersistentDataPath;
        if (folder.Length == 0)
        {
            Log.Warning("Save: no data folder, so " + songName + " is not kept");
            return false;
        }
        try
        {
            XmlData.WriteToXml(folder, songName, LocalSongData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save: {songName} could not be written: {e.Message}");
            return false;
        }
        Log.Info("Save: " + songName);
        return true;
    }

    /// <summary>
    /// Replaces the working chart's contents with the file's and gives it <paramref name="clip"/> to play; false
    /// when there was nothing usable to load. A damaged file is moved aside (logged) so that the song is
    /// generated afresh; the working chart then stays as it was.
    /// </summary>
    public bool Load(string songName, AudioClip? clip)
    {
        string folder = Scene.PersistentDataPath;
        XmlSongData record;
        try
        {
            record = folder.Length == 0 ? new XmlSongData() : XmlData.LoadFromXml(folder, songName);
        }
        catch (ChartFileException e)
        {
            Log.Warning(e.Message);
            MoveAside(XmlData.PathOf(folder, songName));
            Log.Info("Reload fail: " + songName);
            return false;
        }
        if (record.Name is null)
        {
            Log.Info("Reload fail: " + songName);
            return false;
        }
        LocalSongData.Name = record.Name;
        LocalSongData.Band = record.Band ?? "";
        LocalSongData.BackgroundTrack = clip;
        LocalSongData.BeatsPerMinute = record.BeatsPerMinute;
        LocalSongData.AudioStartBeatOffset = record.AudioStartBeatOffset;
        LocalSongData.Notes = record.Notes;
        Log.Info("Reload data successful: " + songName);
        return true;
    }

    private void MoveAside(string path)
    {
        if (Tonvale.Engine.Storage.DamagedFile.MoveAside(path, out string? error) is { } aside)
            Log.Warning("The damaged chart file was moved to " + Path.GetFileName(aside));
        else
            Log.Warning($"The damaged chart file {Path.GetFileName(path)} could not be moved aside: {error}");
    }
}
