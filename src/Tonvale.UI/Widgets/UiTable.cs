using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.UI;

/// <summary>
/// A vertical list of rows: each active child object with a widget is one row, placed top to bottom at
/// <see cref="RowHeight"/> with <see cref="Spacing"/> between, every frame, so rows added or removed in code
/// are laid out at once. Rows scrolled out of the table's rectangle are not drawn. A highlight is drawn
/// behind the focused row; a press on a row button focuses it.
/// </summary>
public sealed class UiTable : Widget
{
    private readonly List<Widget> _rows = new();
    private int _focusedIndex = -1;

    public UiTable() => Size = new(640, 360);

    public float RowHeight { get; set; } = 64f;
    public float Spacing { get; set; } = 8f;
    public float Padding { get; set; } = 8f;

    /// <summary>How far the rows are scrolled up, in reference units.</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Sprite drawn behind the focused row; null for none.</summary>
    public string? HighlightSprite { get; set; } = "row_highlight";

    /// <summary>Row button sprite used by <see cref="AddRow(string, string)"/>.</summary>
    public string RowSprite { get; set; } = "button_grey";

    /// <summary>The rows as laid out in the last frame, top to bottom.</summary>
    public IReadOnlyList<Widget> Rows => _rows;

    public int FocusedIndex
    {
        get => _focusedIndex;
        set
        {
            if (_focusedIndex == value) return;
            _focusedIndex = value;
            FocusChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new row index whenever the focused row changes.</summary>
    public event Action<int>? FocusChanged;

    /// <summary>Raised with the row index when a row button made by <see cref="AddRow(string, string)"/> is clicked.</summary>
    public event Action<int>? RowClicked;

    /// <summary>Adds a row button with a caption and a click sound; a click focuses the row.</summary>
    public UiButton AddRow(string name, string text)
    {
        var row = Scene.CreateObject(name, SceneObject);
        row.AddComponent<UiClickSound>();
        var button = row.AddComponent(new UiButton { Text = text, NormalSprite = RowSprite, TextAlign = TextAlign.Left });
        button.Clicked += () =>
        {
            int index = IndexOf(row);
            if (index < 0) return;
            FocusedIndex = index;
            RowClicked?.Invoke(index);
        };
        Arrange();
        return button;
    }

    /// <summary>Adds an object made elsewhere (a copied template) as the last row.</summary>
    public void AddRow(SceneObject row)
    {
        row.SetParent(SceneObject);
        Arrange();
    }

    public void RemoveRow(int index)
    {
        Arrange();
        if ((uint)index >= (uint)_rows.Count) return;
        Scene.Destroy(_rows[index].SceneObject);
        if (_focusedIndex == index) FocusedIndex = -1;
        else if (_focusedIndex > index) FocusedIndex = _focusedIndex - 1;
        Arrange();
    }

    public void Clear()
    {
        Arrange();
        for (int i = _rows.Count - 1; i >= 0; i--) Scene.Destroy(_rows[i].SceneObject);
        _rows.Clear();
        FocusedIndex = -1;
        ScrollOffset = 0;
    }

    /// <summary>Scrolls as little as needed for the row to be fully inside the table.</summary>
    public void ScrollTo(int index)
    {
        float top = Padding + index * (RowHeight + Spacing);
        float bottom = top + RowHeight;
        float view = LayoutRect.Height - Padding;
        if (top - ScrollOffset < Padding) ScrollOffset = top - Padding;
        else if (bottom - ScrollOffset > view) ScrollOffset = bottom - view;
        ScrollOffset = MathF.Max(0, ScrollOffset);
    }

    public int IndexOf(SceneObject row)
    {
        Arrange();
        for (int i = 0; i < _rows.Count; i++)
            if (_rows[i].SceneObject == row) return i;
        return -1;
    }

    protected internal override void ArrangeChildren() => Arrange();

    protected internal override void Draw(UiCanvas canvas)
    {
        if (Color.A > 0) canvas.DrawSprite("panel", LayoutRect, Color);
        if ((uint)_focusedIndex >= (uint)_rows.Count || HighlightSprite is null) return;
        var row = _rows[_focusedIndex];
        if (row.Culled) return;
        var r = row.LayoutRect;
        var glow = new Rect(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12);
        if (!canvas.DrawSprite(HighlightSprite, glow, Color.White)) canvas.FillRoundedRect(glow, 18, UiTheme.Amber.WithAlpha(0.5f));
    }

    private void Arrange()
    {
        _rows.Clear();
        var rect = LayoutRect;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var w = child.GetComponent<Widget>();
            if (w is null) continue;
            float y = Padding + _rows.Count * (RowHeight + Spacing) - ScrollOffset;
            w.Anchor = Anchor.TopLeft;
            w.Offset = new Vector2(Padding, y);
            w.Size = new Vector2(MathF.Max(0, rect.Width - 2 * Padding), RowHeight);
            w.Culled = y < 0 || y + RowHeight > rect.Height + 0.5f;
            _rows.Add(w);
        }
    }
}
