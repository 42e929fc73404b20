namespace Tonvale.Game.Flow;

/// <summary>One entry of a song table: a built-in song, or a stored one.</summary>
public sealed class SongItem
{
    private readonly GameLogic _gameLogic;

    public SongItem(GameLogic gameLogic) => _gameLogic = gameLogic;

    public int Id;
    public string Name = "";
    /// <summary>The performer; empty for the built-in songs.</summary>
    public string Band = "";
    /// <summary>Best score, 0 until one is recorded.</summary>
    public int Score;
    /// <summary>The audio name of a built-in song, the location of a stored one.</summary>
    public string Url = "";
    public float Length;
    public bool IsPreloadSong;
    /// <summary>Shown on the current song page.</summary>
    public bool Visible;

    public GameLogic GameLogic => _gameLogic;

    /// <summary>Chooses this entry on the selection screen.</summary>
    public void Select() => _gameLogic.SelectSongOnClickSelect(Id, IsPreloadSong);
}
