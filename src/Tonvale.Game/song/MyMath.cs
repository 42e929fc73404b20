namespace Tonvale.Game.Song;

/// <summary>The conversions between seconds and beats that the whole game uses.</summary>
public static class MyMath
{
    public static float SecondsToBeats(float seconds, float bpm) => seconds * bpm / 60f;

    public static float BeatsToSeconds(float beats, float bpm) => beats * 60f / bpm;
}
