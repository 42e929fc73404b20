using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.UI;

/// <summary>
/// Base of every widget: a component whose rectangle is placed in its parent widget's rectangle (or the
/// canvas) in reference units. A widget is drawn by its <see cref="UiRoot"/> while its object is active in
/// the hierarchy, in hierarchy order: parents first, so children draw over them.
/// </summary>
public abstract class Widget : Component
{
    public Anchor Anchor { get; set; } = Anchor.Center;

    /// <summary>Offset from the anchor point, in reference units (with <see cref="Anchor.Fill"/>: the margins).</summary>
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Tint of what the widget draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity; multiplies down the hierarchy, so a panel fades with its contents.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Cover the whole window rather than the parent (backgrounds, dimming overlays).</summary>
    public bool FillWindow { get; set; }

    /// <summary>Pointer presses on this widget stop here instead of reaching widgets beneath.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>True while drawn: the component is enabled and its object active in the hierarchy.</summary>
    public bool Visible => IsActiveAndEnabled;

    /// <summary>The widget's rectangle in reference units, as of the last layout.</summary>
    public Rect LayoutRect { get; internal set; }

    /// <summary>The widget's rectangle in window pixels, as of the last layout.</summary>
    public Rect ScreenRect => Root is { } r ? r.Transform.ToScreen(LayoutRect) : LayoutRect;

    /// <summary>Opacity after the parents' alpha, as of the last layout.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    public UiRoot? Root { get; internal set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Set by a parent that lays out its children (a table) for rows outside its view.</summary>
    internal bool Culled { get; set; }

    /// <summary>Receives pointer presses and drags.</summary>
    protected internal virtual bool IsInteractive => false;

    /// <summary>Can take keyboard focus right now.</summary>
    protected internal virtual bool CanFocus => false;

    public Widget Place(UiPlacement placement)
    {
        Anchor = placement.Anchor;
        Offset = placement.Offset;
        Size = placement.Size;
        return this;
    }

    public Widget Place(Anchor anchor, float x, float y, float width, float height) => Place(new UiPlacement(anchor, x, y, width, height));

    /// <summary>The UI root above this widget (found by walking up the parents when not yet laid out).</summary>
    public UiRoot? FindRoot()
    {
        if (Root is not null) return Root;
        for (var o = SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<UiRoot>() is { } r) return Root = r;
        return null;
    }

    protected internal virtual void Draw(UiCanvas canvas) { }

    /// <summary>Called just before this widget is placed: a chance to change its own size.</summary>
    protected internal virtual void PrepareLayout() { }

    /// <summary>Called after this widget is placed and before its children are: a chance to place them.</summary>
    protected internal virtual void ArrangeChildren() { }

    protected internal virtual void OnPointerDown(Vector2 position) { }
    protected internal virtual void OnPointerDrag(Vector2 position, bool over) { }
    protected internal virtual void OnPointerUp(Vector2 position, bool over) { }
    protected internal virtual void OnPointerCancel() { }

    /// <summary>Enter or Space while focused.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>Left (-1) or right (+1) while focused; false lets the root move the focus instead.</summary>
    protected internal virtual bool OnNavigate(int direction) => false;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsFocused = false;
        if (IsPressed) { IsPressed = false; OnPointerCancel(); }
    }
}
