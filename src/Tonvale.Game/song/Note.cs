namespace Tonvale.Game.Song;

/// <summary>One note of a chart: its place on the beat clock, its string and its hold length in beats (0 = tap).</summary>
public sealed class Note
{
    public float Time;
    public int StringIndex;
    public float Length;
}
