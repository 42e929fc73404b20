using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A horizontal slider from 0 to 1. A press on the track moves the thumb there and drags it;
/// <see cref="ValueChanged"/> is raised on every change of the value (from the pointer, the keys or code),
/// <see cref="ThumbReleased"/> when the pointer lets go of the thumb.
/// </summary>
public sealed class UiSlider : Widget
{
    private float _value;
    private bool _isEnabled = true;

    public UiSlider()
    {
        Size = new(420, 44);
        BlocksPointer = true;
    }

    public float Value
    {
        get => _value;
        set
        {
            float v = Quantize(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => _value = Quantize(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));

    /// <summary>Number of steps between 0 and 1; 0 for a continuous slider.</summary>
    public int Steps { get; set; }

    /// <summary>How far Left and Right move the value while the slider has the keyboard focus.</summary>
    public float KeyStep { get; set; } = 0.05f;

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

    public bool Focusable { get; set; } = true;

    public string TrackSprite { get; set; } = "slider_track";
    public string FillSprite { get; set; } = "slider_fill";
    public string ThumbSprite { get; set; } = "slider_thumb";
    public float TrackThickness { get; set; } = 12f;
    public float ThumbSize { get; set; } = 36f;
    public Color FillColor { get; set; } = Color.White;

    public event Action<float>? ValueChanged;
    public event Action<float>? ThumbReleased;

    protected internal override bool IsInteractive => _isEnabled;
    protected internal override bool CanFocus => _isEnabled && Focusable;

    /// <summary>The value at a pointer position (reference units): the thumb's centre travels the track.</summary>
    public float ValueAt(Vector2 position)
    {
        float left = LayoutRect.X + ThumbSize / 2, width = LayoutRect.Width - ThumbSize;
        return width <= 0 ? 0f : Math.Clamp((position.X - left) / width, 0f, 1f);
    }

    protected internal override void OnPointerDown(Vector2 position) => Value = ValueAt(position);
    protected internal override void OnPointerDrag(Vector2 position, bool over) => Value = ValueAt(position);

    protected internal override void OnPointerUp(Vector2 position, bool over)
    {
        Value = ValueAt(position);
        ThumbReleased?.Invoke(_value);
    }

    protected internal override void OnPointerCancel() => ThumbReleased?.Invoke(_value);

    protected internal override bool OnNavigate(int direction)
    {
        float step = Steps > 0 ? 1f / Steps : KeyStep;
        Value = _value + direction * step;
        ThumbReleased?.Invoke(_value);
        return true;
    }

    protected internal override void Draw(UiCanvas canvas)
    {
        var r = LayoutRect;
        float alpha = _isEnabled ? 1f : 0.45f;
        float half = ThumbSize / 2;
        var track = new Rect(r.X + half - TrackThickness / 2, r.Y + (r.Height - TrackThickness) / 2, r.Width - ThumbSize + TrackThickness, TrackThickness);
        float thumbX = r.X + half + (r.Width - ThumbSize) * _value;

        if (IsFocused) canvas.FillRoundedRect(new Rect(r.X - 4, r.Y - 2, r.Width + 8, r.Height + 4), r.Height / 2, UiTheme.Focus.WithAlpha(0.25f));
        if (!canvas.DrawSprite(TrackSprite, track, Color.WithAlpha(alpha))) canvas.FillRoundedRect(track, TrackThickness / 2, UiTheme.Grey);
        var fill = track with { Width = thumbX - track.X + TrackThickness / 2 };
        if (fill.Width > 0 && !canvas.DrawSprite(FillSprite, fill, FillColor.WithAlpha(alpha)))
            canvas.FillRoundedRect(fill, TrackThickness / 2, UiTheme.Orange);

        float grow = IsPressed ? 1.12f : IsHovered ? 1.06f : 1f;
        float size = ThumbSize * grow;
        var thumb = new Rect(thumbX - size / 2, r.Y + (r.Height - size) / 2, size, size);
        if (!canvas.DrawSprite(ThumbSprite, thumb, Color.WithAlpha(alpha))) canvas.FillCircle(thumb.Center, size / 2, UiTheme.Text);
    }

    private float Quantize(float v) => Steps > 0 ? MathF.Round(v * Steps) / Steps : v;
}
