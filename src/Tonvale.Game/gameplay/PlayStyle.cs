namespace Tonvale.Game.Gameplay;

/// <summary>How a song is charted and judged.</summary>
public enum PlayStyle
{
    /// <summary>Notes on the quarter-beat grid a beat after their sound, strings 1 to 3, grade words drawn at random.</summary>
    Classic = 0,

    /// <summary>Notes on the sounds themselves, five lanes from the melody, grades from the timing of each press.</summary>
    Precise = 1,
}

/// <summary>Names of the styles as they are stored and typed on the command line.</summary>
public static class PlayStyles
{
    public static string Name(PlayStyle style) => style == PlayStyle.Precise ? "precise" : "classic";

    /// <summary>The style of a stored or typed name; false for anything else.</summary>
    public static bool TryParse(string? text, out PlayStyle style)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "precise": style = PlayStyle.Precise; return true;
            case "classic": style = PlayStyle.Classic; return true;
            default: style = PlayStyle.Classic; return false;
        }
    }
}
