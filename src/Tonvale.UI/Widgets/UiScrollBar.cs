using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A slim vertical scroll bar beside a list of rows: the thumb's length is the part of the list in view and
/// its place how far the list is scrolled. It draws nothing and takes no presses while every row fits. The
/// thumb can be dragged, and a press on the track brings the thumb's middle there; either raises
/// <see cref="Scrolled"/> with the first row to show. The list's owner sets the three counts every time they
/// change (keys and the wheel scroll the list itself, not the bar).
/// </summary>
public sealed class UiScrollBar : Widget
{
    private int _count, _inView, _first;
    private float _grab;

    public UiScrollBar() => Size = new(6, 300);

    /// <summary>Rows in the whole list.</summary>
    public int Count { get => _count; set { _count = Math.Max(0, value); _first = ClampFirst(_first); } }

    /// <summary>Rows the list shows at once.</summary>
    public int InView { get => _inView; set { _inView = Math.Max(0, value); _first = ClampFirst(_first); } }

    /// <summary>The first row in view.</summary>
    public int First { get => _first; set => _first = ClampFirst(value); }

    /// <summary>The shortest thumb, in reference units, so a long list still has one to grab.</summary>
    public float MinThumb { get; set; } = 28f;

    public Color TrackColor { get; set; } = UiTheme.Shadow;
    public Color ThumbColor { get; set; } = UiTheme.Orange;

    /// <summary>Raised with the new first row when the pointer moves the thumb.</summary>
    public event Action<int>? Scrolled;

    /// <summary>True when the list holds more rows than it shows: only then is the bar drawn.</summary>
    public bool Scrolls => _inView > 0 && _count > _inView;

    /// <summary>The thumb, in reference units, as of the last layout.</summary>
    public Rect ThumbRect
    {
        get
        {
            var track = LayoutRect;
            if (!Scrolls) return track;
            float length = ThumbLength(track);
            float y = track.Y + (track.Height - length) * _first / (_count - _inView);
            return new Rect(track.X, y, track.Width, length);
        }
    }

    protected internal override bool IsInteractive => Scrolls;

    protected internal override void OnPointerDown(Vector2 position)
    {
        var thumb = ThumbRect;
        bool onThumb = position.Y >= thumb.Y && position.Y <= thumb.Bottom;
        _grab = onThumb ? position.Y - thumb.Y : thumb.Height / 2;
        if (!onThumb) MoveThumbTo(position.Y - _grab);
    }

    protected internal override void OnPointerDrag(Vector2 position, bool over) => MoveThumbTo(position.Y - _grab);

    protected internal override void OnPointerUp(Vector2 position, bool over) => MoveThumbTo(position.Y - _grab);

    /// <summary>The first row that puts the thumb's top nearest to <paramref name="top"/> (reference units).</summary>
    public int FirstAt(float top)
    {
        var track = LayoutRect;
        if (!Scrolls) return 0;
        float travel = track.Height - ThumbLength(track);
        if (travel <= 0) return 0;
        return ClampFirst((int)MathF.Round((top - track.Y) / travel * (_count - _inView)));
    }

    protected internal override void Draw(UiCanvas canvas)
    {
        if (!Scrolls) return;
        var track = LayoutRect;
        float radius = track.Width / 2;
        canvas.FillRoundedRect(track, radius, TrackColor);
        var thumb = ThumbColor;
        if (IsPressed || IsHovered) thumb = new Color(MathF.Min(1f, thumb.R * 1.15f), MathF.Min(1f, thumb.G * 1.15f), MathF.Min(1f, thumb.B * 1.15f), thumb.A);
        canvas.FillRoundedRect(ThumbRect, radius, thumb);
    }

    private void MoveThumbTo(float top)
    {
        int first = FirstAt(top);
        if (first == _first) return;
        _first = first;
        Scrolled?.Invoke(first);
    }

    private float ThumbLength(Rect track) =>
        MathF.Min(track.Height, MathF.Max(MinThumb, track.Height * _inView / _count));

    private int ClampFirst(int first) => Math.Clamp(first, 0, Math.Max(0, _count - _inView));
}
