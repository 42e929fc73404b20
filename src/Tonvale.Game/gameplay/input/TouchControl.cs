using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>Presses strings from touches over the string buttons; enabled only while a song plays.</summary>
public sealed partial class TouchControl : Component
{
}
