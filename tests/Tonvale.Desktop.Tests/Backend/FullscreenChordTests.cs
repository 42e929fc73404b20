using Tonvale.Desktop.Backend;

namespace Tonvale.Desktop.Tests.Backend;

public class FullscreenChordTests
{
    // One poll a letter group: "P" an Enter press in the key queue, "a" Alt down, "e" Enter down on the keyboard.
    // Expected per poll: "T" the window mode switches, "p" the game gets an Enter press, "d" it reads Enter down.
    [Theory]
    [InlineData("Pe,,", "pd,,")]                 // a plain Enter
    [InlineData("Pae,a,", "T,,")]                // Alt+Enter, Enter let go first
    [InlineData("Pae,e,e,,Pe", "T,,,,pd")]       // Alt let go first, Enter held on: still no Enter, until a new one
    [InlineData("Pa,,", "T,,")]                  // both let go within the poll of the press
    [InlineData("a,ae,e,", ",,,")]               // Enter read down with Alt but never queued: no press, not down
    public void AltEnter_SwitchesTheWindow_AndIsNoEnterForTheGame_UntilEnterIsLetGo(string polls, string expected)
    {
        var chord = new FullscreenChord();
        var seen = new List<string>();
        foreach (string poll in polls.Split(','))
        {
            bool alt = poll.Contains('a'), down = poll.Contains('e');
            string got = "";
            if (poll.Contains('P'))
            {
                if (chord.Press(alt)) got += "T";
                if (chord.PressCounts) got += "p";
            }
            if (chord.Down(down, alt)) got += "d";
            seen.Add(got);
        }
        Assert.Equal(expected, string.Join(',', seen));
    }
}
