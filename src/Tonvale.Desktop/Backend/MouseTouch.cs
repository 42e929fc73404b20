using System.Numerics;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Turns the left mouse button into one finger (id 0): it goes down only when pressed over the window, then
/// moves or rests while held, and lifts (one frame of <see cref="TouchPhase.Ended"/>) on release.
/// </summary>
public sealed class MouseTouch
{
    private bool _down;
    private bool _buttonBefore;
    private Vector2 _last;

    /// <summary>The touch of this frame from the button and pointer; false when no finger is down.</summary>
    public bool Next(bool buttonDown, Vector2 position, bool overWindow, out Touch touch)
    {
        bool pressed = buttonDown && !_buttonBefore;
        _buttonBefore = buttonDown;
        if (!_down)
        {
            // A button already held when the pointer came in (pressed elsewhere) is not a touch.
            if (pressed && overWindow)
            {
                _down = true;
                _last = position;
                touch = new Touch(0, position, TouchPhase.Began);
                return true;
            }
            touch = default;
            return false;
        }
        if (buttonDown)
        {
            var phase = position != _last ? TouchPhase.Moved : TouchPhase.Stationary;
            _last = position;
            touch = new Touch(0, position, phase);
            return true;
        }
        _down = false;
        touch = new Touch(0, position, TouchPhase.Ended);
        return true;
    }
}
