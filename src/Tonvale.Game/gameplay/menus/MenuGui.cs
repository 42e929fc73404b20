using System.Numerics;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;

namespace Tonvale.Game.Gameplay.Menus;

/// <summary>How the small menus look: button height and margin, colours and the text size, in reference pixels.</summary>
public sealed class MenuSkin
{
    public float ButtonHeight = 50f;
    /// <summary>Vertical margin of a button, top and bottom together.</summary>
    public float ButtonMargin = 10f;
    public Color Button = Color.FromRgb(58, 52, 78);
    public Color ButtonFocused = Color.FromRgb(236, 132, 48);
    public Color ButtonText = Color.FromRgb(244, 240, 250);
    public float ButtonTextSize = 24f;
}

/// <summary>The style of a menu's labels.</summary>
public sealed class MenuTextStyle
{
    public float Size = 36f;
    public Color Color = Color.FromRgb(244, 240, 250);
}

/// <summary>
/// One frame of immediate-mode drawing for the small menus: labels and buttons drawn where they are asked
/// for, a button answering true in the frame it is clicked (or chosen with Enter while it has the focus).
/// Sizes are given for a 1080-pixel-wide phone screen and scaled to the window's smaller side, so the menus
/// keep their shape on any window.
/// </summary>
public sealed class MenuGui
{
    private IDrawContext _draw = null!;
    private InputState _input = null!;
    private int _button;

    /// <summary>Reference pixels to window pixels: the window's smaller side over 1080, kept within 0.5 to 2.</summary>
    public float Scale { get; private set; } = 1f;
    public float Width => _draw.Width;
    public float Height => _draw.Height;
    public MenuSkin Skin { get; private set; } = new();

    /// <summary>The button that Enter presses; moved with the arrow keys.</summary>
    public int Focus;

    /// <summary>Up and Down move <see cref="Focus"/> among the buttons drawn last frame (a list that scrolls moves it itself).</summary>
    public bool ArrowsMove = true;

    /// <summary>Buttons drawn in the last frame.</summary>
    public int ButtonCount { get; private set; }

    public static float ScaleFor(float width, float height) => Math.Clamp(Math.Min(width, height) / 1080f, 0.5f, 2f);

    internal void Begin(IDrawContext draw, InputState input, MenuSkin skin)
    {
        _draw = draw;
        _input = input;
        Skin = skin;
        Scale = ScaleFor(draw.Width, draw.Height);
        if (ArrowsMove && ButtonCount > 0)
        {
            if (input.GetKeyDown(Key.Down)) Focus = (Focus + 1) % ButtonCount;
            if (input.GetKeyDown(Key.Up)) Focus = (Focus + ButtonCount - 1) % ButtonCount;
        }
        _button = 0;
    }

    internal void End() => ButtonCount = _button;

    public void FillScreen(Color color) => _draw.FillRect(new Rect(0, 0, _draw.Width, _draw.Height), color);

    /// <summary>A label centred in a rectangle of window pixels.</summary>
    public void Label(Rect rect, string text, MenuTextStyle style)
    {
        float size = style.Size * Scale;
        var measured = _draw.MeasureText(text, size);
        // A text wider than its place is drawn smaller rather than past the window's edges.
        if (measured.X > rect.Width && measured.X > 0) size *= rect.Width / measured.X;
        _draw.DrawText(text, new Vector2(rect.Center.X, rect.Center.Y - size / 2), size, style.Color, TextAlign.Center);
    }

    /// <summary>A button filling <paramref name="rect"/>; true when it was clicked this frame.</summary>
    public bool Button(Rect rect, string text)
    {
        int index = _button++;
        bool focused = index == Focus;
        _draw.FillRoundedRect(rect, 0.3f, focused ? Skin.ButtonFocused : Skin.Button);
        float size = Skin.ButtonTextSize * Scale;
        var measured = _draw.MeasureText(text, size);
        if (measured.X > rect.Width - 16 * Scale && measured.X > 0) size *= (rect.Width - 16 * Scale) / measured.X;
        _draw.DrawText(text, new Vector2(rect.Center.X, rect.Center.Y - size / 2), size, Skin.ButtonText, TextAlign.Center);
        if (focused && (_input.GetKeyDown(Key.Enter) || _input.GetKeyDown(Key.Space))) return true;
        for (int i = 0; i < _input.TouchCount; i++)
        {
            var touch = _input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && rect.Contains(touch.Position))
            {
                Focus = index;
                return true;
            }
        }
        return false;
    }

    /// <summary>Buttons laid out top to bottom in an area, each as wide as the area; the height a button takes.</summary>
    public float ButtonStep => (Skin.ButtonHeight + Skin.ButtonMargin) * Scale;

    /// <summary>The rectangle of button <paramref name="index"/> in an area.</summary>
    public Rect ButtonIn(Rect area, int index)
    {
        float margin = Skin.ButtonMargin * Scale;
        return new Rect(area.X, area.Y + index * ButtonStep + margin / 2, area.Width, Skin.ButtonHeight * Scale);
    }
}
