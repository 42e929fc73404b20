using Tonvale.Engine.Audio;

namespace Tonvale.Game.Song;

/// <summary>
/// A song chart: title, band, tempo, the beat offset of the beat clock against the audio, the audio clip
/// and the notes, kept in time order. Every time inside a chart is in beats.
/// </summary>
public sealed class SongData
{
    public string Name = "";
    public string Band = "";
    public float BeatsPerMinute;
    public float AudioStartBeatOffset;
    public AudioClip? BackgroundTrack;
    public List<Note> Notes = new();

    /// <summary>Adds a note after every note of equal or earlier time. Returns its index, or -1 when it lies beyond the audio.</summary>
    public int AddNote(float time, int stringIndex, float length)
    {
        float lengthInBeats = GetLengthInSeconds() * BeatsPerMinute / 60f;
        if (lengthInBeats < time) return -1;
        var note = new Note { Time = time, StringIndex = stringIndex, Length = length };
        for (int i = 0; i < Notes.Count; i++)
        {
            if (Notes[i].Time > time)
            {
                Notes.Insert(i, note);
                return i;
            }
        }
        Notes.Add(note);
        return Notes.Count - 1;
    }

    /// <summary>Index of the note with exactly this time on this string, or -1.</summary>
    public int GetNoteIndex(float time, int stringIndex)
    {
        for (int i = 0; i < Notes.Count; i++)
        {
            var note = Notes[i];
            if (note.Time < time) continue;
            if (note.Time > time) return -1;
            if (note.StringIndex == stringIndex) return i;
        }
        return -1;
    }

    public void RemoveNote(int index)
    {
        if (index < 0 || index >= Notes.Count) return;
        Notes.Remove(Notes[index]);
    }

    public void RemoveNote(float time, int stringIndex)
    {
        int i = GetNoteIndex(time, stringIndex);
        if (i != -1) RemoveNote(i);
    }

    public float GetLengthInSeconds() => BackgroundTrack is { IsAlive: true } clip ? clip.Length : 0f;

    public float GetLengthInBeats() => GetLengthInSeconds() * BeatsPerMinute / 60f;
}
