using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Generation;

/// <summary>The note placement rules and the working chart they fill.</summary>
public sealed partial class LocalSong : Component
{
    public SongData LocalSongData = new();
}
