using System.Numerics;
using Tonvale.Engine;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A push button: a sprite (chosen by <see cref="NormalSprite"/>), a caption and an optional icon.
/// <see cref="Clicked"/> is raised when a press is released over the button; a disabled button looks
/// dimmed and ignores presses. The click sound on the same object plays with every click.
/// </summary>
public sealed class UiButton : Widget
{
    private bool _isEnabled = true;

    public UiButton()
    {
        Size = new(280, 72);
        BlocksPointer = true;
    }

    /// <summary>Takes presses and looks lit; false dims it (or shows <see cref="DisabledSprite"/>).</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            if (!value && IsPressed) Root?.CancelPressOf(this);
        }
    }

    public string NormalSprite { get; set; } = "button_orange";
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }

    /// <summary>Sprite of the disabled button; when set, it is drawn undimmed (a "selected" look, say).</summary>
    public string? DisabledSprite { get; set; }

    private string _text = "", _source = "";
    private readonly TextFit _fit = new();

    /// <summary>The caption, one line: control characters in it are dropped, and one too long for the button
    /// is cut with an ellipsis where it is drawn.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_source, value, StringComparison.Ordinal)) return;
            _source = value;
            _text = OutsideText.ForDisplay(value);
        }
    }

    /// <summary>Which end of a caption too long for the button gives way to the ellipsis.</summary>
    public TextCut Cut { get; set; } = TextCut.End;

    /// <summary>A right-aligned label drawn over the button's right end (a row's details): the caption is cut
    /// short of that label's text rather than run under it.</summary>
    public UiLabel? EndLabel { get; set; }

    // The width of the end label's text as last measured, with what it was measured for.
    private string? _endText;
    private float _endSize, _endScale, _endWidth;
    public float FontSize { get; set; } = 30f;
    public Color TextColor { get; set; } = UiTheme.Text;
    public TextAlign TextAlign { get; set; } = TextAlign.Center;

    /// <summary>Icon sprite drawn left of the caption (or centred when there is none).</summary>
    public string? Icon { get; set; }
    public float IconSize { get; set; } = 36f;
    public Color IconColor { get; set; } = UiTheme.Text;

    /// <summary>Enter and Space press this button while no widget has the keyboard focus (one per screen).</summary>
    public bool IsDefault { get; set; }

    /// <summary>Whether Tab and the arrows can reach this button.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Keeps and takes the focus while disabled: for a button whose disabled look means "chosen"
    /// (the current mode), so choosing it with Enter leaves the focus where it is.</summary>
    public bool FocusWhenDisabled { get; set; }

    /// <summary>Raised when a press is released over the enabled button (or Enter while focused).</summary>
    public event Action? Clicked;

    /// <summary>Raised with true when the button is pressed down and false when the press ends.</summary>
    public event Action<bool>? PressChanged;

    protected internal override bool IsInteractive => _isEnabled;
    protected internal override bool CanFocus => Focusable && (_isEnabled || FocusWhenDisabled);

    /// <summary>Clicks the button from code: sound, then <see cref="Clicked"/>. Does nothing when disabled.</summary>
    public void Click()
    {
        if (!_isEnabled || !IsActiveAndEnabled) return;
        SceneObject.GetComponent<UiClickSound>()?.Play();
        Clicked?.Invoke();
    }

    protected internal override void OnPointerDown(Vector2 position) => PressChanged?.Invoke(true);

    protected internal override void OnPointerUp(Vector2 position, bool over)
    {
        PressChanged?.Invoke(false);
        if (over) Click();
    }

    protected internal override void OnPointerCancel() => PressChanged?.Invoke(false);

    protected internal override void OnSubmit() => Click();

    protected internal override void Draw(UiCanvas canvas)
    {
        var rect = LayoutRect;
        bool pressed = IsPressed && IsHovered;
        // Pressed sinks a little, hovered rises a little: the button answers the pointer before the click.
        if (pressed) rect = rect with { Y = rect.Y + 2 };
        else if (IsHovered && _isEnabled) rect = rect with { Y = rect.Y - 1 };

        // The focus is a bright ring around the button (the button covers its middle).
        if (IsFocused) canvas.FillRoundedRect(Grow(rect, 5), 22, UiTheme.Focus);

        string sprite = NormalSprite;
        var tint = Color;
        float contentAlpha = 1f;
        if (!_isEnabled)
        {
            if (DisabledSprite is not null) sprite = DisabledSprite;
            else { tint = Dim(tint); contentAlpha = 0.5f; }
        }
        else if (pressed) { sprite = PressedSprite ?? sprite; tint = Darken(tint, 0.82f); }
        else if (IsHovered) sprite = HoverSprite ?? sprite;

        if (!canvas.DrawSprite(sprite, rect, tint)) canvas.FillRoundedRect(rect, 16, tint);
        if (_isEnabled && IsHovered && !pressed && HoverSprite is null)
            canvas.FillRoundedRect(Shrink(rect, 3), 14, new Color(1, 1, 1, 0.15f));

        DrawContent(canvas, rect, contentAlpha);
    }

    private void DrawContent(UiCanvas canvas, Rect rect, float alpha)
    {
        bool hasText = Text.Length > 0;
        var icon = canvas.Atlas.Find(Icon);
        var textBox = Shrink(rect, 12);
        if (icon is not null)
        {
            float x = hasText ? rect.X + 18 : rect.X + (rect.Width - IconSize) / 2;
            var iconRect = new Rect(x, rect.Y + (rect.Height - IconSize) / 2, IconSize, IconSize);
            canvas.DrawSprite(icon, iconRect, IconColor with { A = IconColor.A * alpha });
            if (hasText) textBox = new Rect(iconRect.Right + 8, rect.Y, rect.Right - iconRect.Right - 20, rect.Height);
        }
        if (!hasText) return;
        if (EndLabel is { Visible: true, Text.Length: > 0 } end)
        {
            if (!ReferenceEquals(end.Text, _endText) || end.FontSize != _endSize || canvas.Scale != _endScale)
                (_endText, _endSize, _endScale, _endWidth) = (end.Text, end.FontSize, canvas.Scale, canvas.MeasureText(end.Text, end.FontSize).X);
            float right = end.LayoutRect.Right - _endWidth - 16;
            if (right < textBox.Right) textBox = textBox with { Width = MathF.Max(0, right - textBox.X) };
        }
        _fit.Fit(canvas, _text, FontSize, textBox.Width, 1f, Cut);
        string shown = _fit.Lines[0];
        canvas.DrawText(shown, Shift(textBox, 0, 2), FontSize, new Color(0, 0, 0, 0.35f * alpha), TextAlign);
        canvas.DrawText(shown, textBox, FontSize, TextColor with { A = TextColor.A * alpha }, TextAlign);
    }

    private static Color Dim(Color c)
    {
        float grey = (c.R + c.G + c.B) / 3f;
        return new Color(0.45f * (c.R + grey) / 2, 0.45f * (c.G + grey) / 2, 0.45f * (c.B + grey) / 2, c.A * 0.8f);
    }

    private static Color Darken(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
    private static Rect Shrink(Rect r, float by) => Grow(r, -by);
    private static Rect Shift(Rect r, float dx, float dy) => r with { X = r.X + dx, Y = r.Y + dy };
}
