using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A picture from the atlas by name, tinted. <see cref="FillAmount"/> below 1 shows only its left part
/// (meters); <see cref="SizeToSprite"/> makes the widget take the picture's own size whenever the name changes.
/// </summary>
public sealed class UiSprite : Widget
{
    private string? _spriteName;
    private bool _sizeDirty;

    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            if (_spriteName == value) return;
            _spriteName = value;
            _sizeDirty = true;
        }
    }

    public float FillAmount { get; set; } = 1f;

    /// <summary>Keep the picture's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Resize to the picture's size (texture pixels over pixels per unit) whenever the picture changes.</summary>
    public bool SizeToSprite
    {
        get => _sizeToSprite;
        set { _sizeToSprite = value; _sizeDirty = true; }
    }

    private bool _sizeToSprite;

    protected internal override void PrepareLayout()
    {
        if (!_sizeDirty || !_sizeToSprite) return;
        _sizeDirty = false;
        if (FindRoot()?.Atlas.Find(_spriteName) is not { } sprite) return;
        var src = sprite.SourceRect;
        Size = new(src.Width / sprite.PixelsPerUnit, src.Height / sprite.PixelsPerUnit);
    }

    protected internal override void Draw(UiCanvas canvas)
    {
        if (canvas.Atlas.Find(_spriteName) is not { } sprite) return;
        var rect = PreserveAspect ? FitAspect(LayoutRect, sprite.SourceRect) : LayoutRect;
        if (FillAmount < 1f) canvas.DrawSpriteFilled(sprite, rect, Color, FillAmount);
        else canvas.DrawSprite(sprite, rect, Color);
    }

    private static Rect FitAspect(Rect box, Rect source)
    {
        if (source.Height <= 0 || box.Height <= 0) return box;
        float aspect = source.Width / source.Height;
        float w = box.Width, h = box.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }
}
