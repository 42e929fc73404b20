namespace Tonvale.Game.Gameplay;

/// <summary>
/// How late the player hears the song and how late their presses arrive, in seconds (positive = late).
/// Precise play judges and draws notes against these; both are 0 until the player calibrates.
/// </summary>
public sealed class LatencyOffsets
{
    /// <summary>Seconds between the song's own clock and the sound reaching the player's ears.</summary>
    public double AudioSeconds { get; set; }

    /// <summary>Seconds between a press (or a flash on the screen) and the game seeing it.</summary>
    public double InputSeconds { get; set; }

    /// <summary>The two together: how much later than the music a well-timed press is stamped.</summary>
    public double TotalSeconds => AudioSeconds + InputSeconds;
}
