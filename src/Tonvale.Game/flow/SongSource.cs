namespace Tonvale.Game.Flow;

/// <summary>
/// Where the song being played comes from: its file, and the title and performer it is known by.
/// <paramref name="NamedByTitle"/> is true for a file started under its own title (the command line), whose
/// chart a replay names the same way; songs chosen in the menus are named as device songs.
/// </summary>
public sealed record SongSource(string Path, string Title, string Band, bool NamedByTitle = false);
