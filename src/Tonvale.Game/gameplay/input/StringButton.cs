using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// What one string looks like and which key plays it. Sits on the scene objects "StringButton1" to
/// "StringButton5", beside their collider and the children "Light", "Flame" and "KeyCode Label".
/// </summary>
public sealed class StringButton : Component
{
    /// <summary>The note sprite of this string.</summary>
    public Sprite? Sprite;

    public Color Color = Color.White;

    /// <summary>The keyboard key that plays this string.</summary>
    public Key Key;
}
