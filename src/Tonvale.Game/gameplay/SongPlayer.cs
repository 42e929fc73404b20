using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>Plays the chart's audio and keeps the smoothed clock the note field runs on.</summary>
public sealed partial class SongPlayer : Component
{
}
