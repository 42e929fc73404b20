using System.Numerics;
using Tonvale.Engine;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>
/// A message box over everything else, for problems the player should know about (a song that can't be
/// played, settings that had to be reset). It stays for a while, or until a click.
/// </summary>
public sealed class Notice : Component
{
    private static readonly Color Panel = Color.FromRgb(20, 22, 30, 235);
    private static readonly Color Border = Color.FromRgb(230, 90, 70);
    private static readonly Color Text = Color.FromRgb(240, 240, 245);
    private static readonly Color Hint = Color.FromRgb(170, 175, 190);

    private const int MaxLines = 6;

    private string _message = "";
    private string _hint = "";
    private readonly List<string> _lines = new();
    private string? _wrappedMessage;
    private float _wrappedWidth;
    private double _until;
    // The click that closed the box is the box's own until it is let go: the control under it must not take it.
    private bool _swallowing;
    private Tonvale.UI.UiRoot? _root;

    public bool IsShown => _message.Length > 0;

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
        float scale = Math.Min(draw.Width / 1280f, draw.Height / 720f);
        float width = 900 * scale;
        float size = 26 * scale, lineHeight = size * 1.3f, hintSize = 20 * scale;
        // Wrapped again only when the message or the window's size changes.
        if (!ReferenceEquals(_wrappedMessage, _message) || _wrappedWidth != width)
        {
            _lines.Clear();
            _lines.AddRange(Wrap(_message, draw, size, width - 60 * scale).Take(MaxLines + 1));
            // A message that would fill the window (a name thousands of letters long) ends its last line with "…".
            if (_lines.Count > MaxLines)
            {
                _lines.RemoveAt(MaxLines);
                string last = _lines[^1];
                while (last.Length > 1 && draw.MeasureText(last + "…", size).X > width - 60 * scale) last = last[..^1];
                _lines[^1] = last + "…";
            }
            _wrappedMessage = _message;
            _wrappedWidth = width;
        }
        // The box grows with the message so a long one never runs into the hint below it.
        float height = 56 * scale + _lines.Count * lineHeight + (_hint.Length > 0 ? hintSize * 2f : 0);
        var box = new Rect((draw.Width - width) / 2, draw.Height * 0.12f, width, height);
        draw.FillRoundedRect(box, 0.15f, Panel);
        draw.DrawRectOutline(box, 3 * scale, Border);
        float y = box.Y + 28 * scale;
        foreach (string line in _lines)
        {
            draw.DrawText(line, new Vector2(box.Center.X, y), size, Text, TextAlign.Center);
            y += lineHeight;
        }
        if (_hint.Length > 0)
            draw.DrawText(_hint, new Vector2(box.Center.X, box.Bottom - 40 * scale), hintSize, Hint, TextAlign.Center);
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
