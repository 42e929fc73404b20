using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>A bar that fills from the left with its value from 0 to 1 (song progress, loading).</summary>
public sealed class UiProgressBar : Widget
{
    private float _value;

    public UiProgressBar() => Size = new(600, 16);

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public string TrackSprite { get; set; } = "progress_track";
    public string FillSprite { get; set; } = "progress_fill";
    public Color FillColor { get; set; } = Color.White;

    protected internal override void Draw(UiCanvas canvas)
    {
        var r = LayoutRect;
        if (!canvas.DrawSprite(TrackSprite, r, Color)) canvas.FillRoundedRect(r, r.Height / 2, UiTheme.Panel);
        if (_value <= 0) return;
        // A rounded fill narrower than its height would pinch; it grows from a round dot instead.
        float width = MathF.Max(r.Height, r.Width * _value);
        var fill = r with { Width = width };
        float fade = r.Width * _value < r.Height ? r.Width * _value / r.Height : 1f;
        var tint = FillColor with { A = FillColor.A * fade };
        if (!canvas.DrawSprite(FillSprite, fill, tint)) canvas.FillRoundedRect(fill, r.Height / 2, UiTheme.Orange with { A = fade });
    }
}
