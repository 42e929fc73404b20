using System.Text;
using Tonvale.Engine;

namespace Tonvale.Desktop;

/// <summary>
/// The error stream as a terminal should get it: messages name files and songs, and a control character in a
/// name (an escape sequence that recolours or clears the terminal, a bell) is written as its escape
/// (<c>\u{001B}</c>). Line breaks and tabs pass, so a message of several lines keeps its shape.
/// </summary>
public sealed class TerminalSafeWriter(TextWriter inner) : TextWriter
{
    private static TextWriter? _installed;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>Puts a safe writer in front of the console's error stream, unless the one in front is ours.</summary>
    public static void Install()
    {
        lock (typeof(TerminalSafeWriter))
        {
            if (ReferenceEquals(Console.Error, _installed)) return;
            _installed = Synchronized(new TerminalSafeWriter(Console.Error));
            Console.SetError(_installed);
        }
    }

    public override void Write(char value) => inner.Write(OutsideText.EscapeForTerminal(value.ToString()));

    public override void Write(string? value) => inner.Write(OutsideText.EscapeForTerminal(value ?? ""));

    public override void WriteLine(string? value) => inner.WriteLine(OutsideText.EscapeForTerminal(value ?? ""));

    public override void Flush() => inner.Flush();
}
