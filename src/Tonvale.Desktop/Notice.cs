using System.Numerics;
using Tonvale.Engine;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>
/// A message bar over everything else, for problems the player should know about (a song that can't be
/// played, settings that had to be reset). It sits along the bottom of the window, in the band every screen
/// leaves to its one-line hint (under the bottom buttons, and under the strike line during a song), so it
/// never covers a screen's title or buttons. It stays for a while, or until a click.
/// </summary>
public sealed class Notice : Component
{
    private static readonly Color Panel = Color.FromRgb(20, 22, 30);
    private static readonly Color Border = Color.FromRgb(230, 90, 70);
    private static readonly Color Text = Color.FromRgb(240, 240, 245);
    private static readonly Color Hint = Color.FromRgb(170, 175, 190);

    /// <summary>Lines of a message at most; a longer one (a name thousands of letters long) ends its last line with "…".</summary>
    public const int MaxLines = 2;

    // Sizes on the 1280×720 reference canvas: two lines fill the 52 units under the screens' bottom buttons.
    private const float Width = 1240f, TextSize = 18f, LineHeight = 21f, HintSize = 15f;
    private const float PadX = 16f, PadY = 5f, BottomMargin = 2f, HintGap = 24f;

    private string _message = "";
    private string _hint = "";
    private readonly List<string> _lines = new();
    private string? _wrappedMessage, _wrappedHint;
    private float _wrappedScale, _hintWidth;
    private double _until;
    // The click that closed the box is the box's own until it is let go: the control under it must not take it.
    private bool _swallowing;
    private Tonvale.UI.UiRoot? _root;

    public bool IsShown => _message.Length > 0;

    /// <summary>Where the bar was last drawn, in window pixels (empty before it was).</summary>
    public Rect Box { get; private set; }

    /// <summary>The lines of the message as last drawn.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Show(string message, string hint = "", float seconds = 8f)
    {
        // Messages name files: their control characters would draw as boxes or break the wrapping.
        _message = OutsideText.ForDisplay(message);
        _hint = OutsideText.ForDisplay(hint);
        _until = Clock.RealTime + seconds;
        BlockInterface(true);
    }

    protected override void Update()
    {
        if (_swallowing && Input.TouchCount == 0) _swallowing = false;
        if (IsShown)
        {
            bool clicked = Input.TouchCount > 0 && Input.GetTouch(0).Phase == Engine.Input.TouchPhase.Began;
            if (clicked) _swallowing = true;
            if (Clock.RealTime > _until || clicked) _message = "";
        }
        BlockInterface(IsShown || _swallowing);
    }

    private void BlockInterface(bool block)
    {
        var root = _root ??= Scene.FindComponent<Tonvale.UI.UiRoot>();
        if (root is not null && root.PointerBlocked != block) root.PointerBlocked = block;
    }

    protected override void OnGui(IDrawContext draw)
    {
        if (!IsShown) return;
        // The canvas's scale; the bar keeps to the window's bottom edge, which is the canvas's own or below it.
        float s = Math.Min(draw.Width / 1280f, draw.Height / 720f);
        float width = Width * s;
        float size = TextSize * s, line = LineHeight * s, hintSize = HintSize * s;
        // Wrapped again only when the message, the hint or the window's size changes.
        if (!ReferenceEquals(_wrappedMessage, _message) || !ReferenceEquals(_wrappedHint, _hint) || _wrappedScale != s)
        {
            _hintWidth = _hint.Length > 0 ? draw.MeasureText(_hint, hintSize).X : 0;
            float textWidth = width - 2 * PadX * s - (_hint.Length > 0 ? _hintWidth + HintGap * s : 0);
            _lines.Clear();
            _lines.AddRange(Wrap(_message, draw, size, textWidth).Take(MaxLines + 1));
            if (_lines.Count > MaxLines)
            {
                _lines.RemoveAt(MaxLines);
                string last = _lines[^1];
                while (last.Length > 1 && draw.MeasureText(last + "…", size).X > textWidth) last = last[..^1];
                _lines[^1] = last + "…";
            }
            (_wrappedMessage, _wrappedHint, _wrappedScale) = (_message, _hint, s);
        }
        // Always two lines high, so a one-line message covers the screen's hint as wholly as a longer one does.
        float height = 2 * PadY * s + MaxLines * line;
        var box = new Rect((draw.Width - width) / 2, draw.Height - BottomMargin * s - height, width, height);
        Box = box;
        draw.FillRoundedRect(box, 0.3f, Panel);
        draw.DrawRectOutline(box, Math.Max(1f, 2 * s), Border);
        // The lines in the middle of the bar, each centred in its line height; the hint at the right.
        float y = box.Center.Y - _lines.Count * line / 2 + (line - size) / 2;
        foreach (string text in _lines)
        {
            draw.DrawText(text, new Vector2(box.X + PadX * s, y), size, Text);
            y += line;
        }
        if (_hint.Length > 0)
            draw.DrawText(_hint, new Vector2(box.Right - PadX * s, box.Center.Y - hintSize / 2), hintSize, Hint, TextAlign.Right);
    }

    private static IEnumerable<string> Wrap(string text, IDrawContext draw, float size, float maxWidth)
    {
        var line = "";
        foreach (string whole in text.Split(' '))
        {
            string word = whole;
            string next = line.Length == 0 ? word : line + " " + word;
            if (draw.MeasureText(next, size).X <= maxWidth)
            {
                line = next;
                continue;
            }
            if (line.Length > 0) yield return line;
            // A word wider than the box (a long file name) is cut where it no longer fits.
            while (word.Length > 1 && draw.MeasureText(word, size).X > maxWidth)
            {
                int fits = word.Length - 1;
                while (fits > 1 && draw.MeasureText(word[..fits], size).X > maxWidth) fits--;
                yield return word[..fits];
                word = word[fits..];
            }
            line = word;
        }
        if (line.Length > 0) yield return line;
    }
}
