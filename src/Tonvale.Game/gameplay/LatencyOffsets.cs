namespace Tonvale.Game.Gameplay;

/// <summary>
/// How late the player's presses arrive against the song's clock, in seconds (positive = late), as the two
/// calibration tests measure them. Precise play judges and draws notes against these; both are 0 until the
/// player calibrates.
/// </summary>
public sealed class LatencyOffsets
{
    /// <summary>How late a press made on the beat the player hears arrives: the sound's way to the ears and the
    /// press's way back together (the click test, kept per sound output).</summary>
    public double AudioSeconds { get; set; }

    /// <summary>How late a press made on what the player sees arrives: the screen's delay and the press's way back
    /// together (the flash test). A note is drawn <see cref="AudioSeconds"/> − this early, so that it is seen on the
    /// line as its sound is heard.</summary>
    public double InputSeconds { get; set; }
}
