namespace Tonvale.Desktop.Backend;

/// <summary>
/// Alt+Enter switches the window mode and is no Enter for the game: not its press, and not the Enter still held
/// after Alt has been let go (people often let go of Alt first), which would otherwise read as a fresh press and
/// press the focused button. The Enter counts again once it has been let go.
/// </summary>
internal sealed class FullscreenChord
{
    private bool _held;

    /// <summary>An Enter press from the key queue; true when it is the chord (Alt is down), which switches the mode.</summary>
    public bool Press(bool alt)
    {
        if (alt) _held = true;
        return alt;
    }

    /// <summary>Whether a queued Enter press reaches the game.</summary>
    public bool PressCounts => !_held;

    /// <summary>The Enter key's state for the game, from its state on the keyboard and Alt's.</summary>
    public bool Down(bool enterDown, bool alt)
    {
        if (!enterDown) _held = false;
        else if (alt) _held = true;
        return enterDown && !_held;
    }
}
