namespace Tonvale.UI;

/// <summary>
/// Where a widget sits in its parent's rectangle. The same point of the widget is put on that point of
/// the parent, then moved by the widget's offset: <see cref="BottomRight"/> with offset (-20, -20) keeps
/// the widget's bottom-right corner 20 units in from the parent's. <see cref="Fill"/> covers the parent,
/// inset by the offset on every side.
/// </summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    Fill,
}
