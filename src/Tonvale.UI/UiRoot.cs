using System.Numerics;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.UI;

/// <summary>
/// The root of a user interface. Defines a reference canvas (1280×720 units unless set otherwise) that is
/// scaled uniformly to fit the window and centred; every widget below is placed in reference units, so a
/// layout holds at any window size and aspect. Once a frame the root lays out its widgets, routes the
/// pointer (the first finger down: the mouse on a desktop) and keyboard focus to them, and draws them in
/// hierarchy order.
/// </summary>
public sealed class UiRoot : Component
{
    private readonly List<Widget> _widgets = new(128);
    private readonly UiCanvas _canvas = new();
    private Widget? _pressed;
    private int _pressedFinger = -1;
    private Widget? _hovered;
    private Widget? _focused;
    // Set by a click, which takes the focus off; _clicked is what was clicked, to see its screen go.
    private bool _pointerMode;
    private Widget? _clicked;
    private bool _releasedThisFrame;

    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>Art the widgets draw; the toolkit's own procedural art unless the game sets another.</summary>
    public SpriteAtlas Atlas { get; set; } = SpriteAtlas.CreateDefault();

    /// <summary>Tab, arrows, Enter and Space move and use the keyboard focus.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Reference canvas to window pixels, as of the last frame.</summary>
    public CanvasTransform Transform { get; private set; } = CanvasTransform.Identity;

    public float Scale => Transform.Scale;
    public Vector2 Offset => Transform.Offset;

    /// <summary>The canvas, in reference units.</summary>
    public Rect CanvasRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>The whole window in reference units: the canvas plus the spare bands beside it.</summary>
    public Rect WindowRect { get; private set; }

    private UiSound? _sound;

    /// <summary>The click sounds and their interface volume (on the root's object; made when first asked for).</summary>
    public UiSound Sound => _sound ??= SceneObject.GetComponent<UiSound>() ?? SceneObject.AddComponent<UiSound>();

    /// <summary>The widget under the pointer that would take a press (or blocks it), if any.</summary>
    public Widget? Hovered => _hovered;

    /// <summary>The widget held down by the pointer, if any.</summary>
    public Widget? Pressed => _pressed;

    /// <summary>True while the pointer is over a widget or holds one: touches there belong to the interface.</summary>
    public bool IsPointerOverUi => _hovered is not null || _pressed is not null;

    /// <summary>While true the interface takes no presses (a message box over it owns the pointer); a press
    /// under way is cancelled, so no click comes of it.</summary>
    public bool PointerBlocked { get; set; }

    public Widget? Focused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            if (_focused is not null) _focused.IsFocused = false;
            _focused = value;
            if (value is not null) value.IsFocused = true;
        }
    }

    protected override void Awake() => _ = Sound;

    /// <summary>Recomputes the transform for a window of this size and lays out every widget.</summary>
    public void Layout(int windowWidth, int windowHeight)
    {
        Transform = CanvasTransform.Fit(windowWidth, windowHeight, ReferenceWidth, ReferenceHeight);
        WindowRect = Transform.ToReference(new Rect(0, 0, windowWidth, windowHeight));
        _widgets.Clear();
        Walk(SceneObject, CanvasRect, 1f);
    }

    /// <summary>The topmost widget at a point (reference units) that takes or blocks presses.</summary>
    public Widget? HitTest(Vector2 point)
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            var w = _widgets[i];
            if ((w.IsInteractive || w.BlocksPointer) && w.LayoutRect.Contains(point)) return w;
        }
        return null;
    }

    protected override void Update()
    {
        Layout(Scene.Screen.Width, Scene.Screen.Height);
        RoutePointer();
        if (KeyboardNavigation) RouteKeys();
        // A list that takes the keys itself (the song browser) is still the keyboard in use: once the screens
        // have the keys again, the focus shows at once rather than on the first key after.
        else if (NavigationKeyDown()) _pointerMode = false;
    }

    private bool NavigationKeyDown()
    {
        var input = Input;
        return input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Tab)
            || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right);
    }

    protected override void OnGui(IDrawContext draw)
    {
        Layout(draw.Width, draw.Height);
        _canvas.Begin(draw, Transform, Atlas);
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            if (w.EffectiveAlpha <= 0) continue;
            _canvas.Alpha = w.EffectiveAlpha;
            w.Draw(_canvas);
        }
    }

    protected override void OnDisable()
    {
        CancelPress();
        SetHovered(null);
        Focused = null;
    }

    private void Walk(SceneObject obj, Rect parentRect, float parentAlpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Rect childRect = parentRect;
        float childAlpha = parentAlpha;
        bool first = true;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.Enabled) continue;
            if (w.Culled) return;
            w.Root = this;
            w.PrepareLayout();
            w.LayoutRect = w.FillWindow ? WindowRect : LayoutMath.Place(parentRect, w.Anchor, w.Offset, w.Size);
            w.EffectiveAlpha = parentAlpha * Math.Clamp(w.Alpha, 0f, 1f);
            _widgets.Add(w);
            w.ArrangeChildren();
            if (first) { childRect = w.LayoutRect; childAlpha = w.EffectiveAlpha; first = false; }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], childRect, childAlpha);
    }

    private void RoutePointer()
    {
        _releasedThisFrame = false;
        var input = Input;
        var pointer = Transform.ToReference(input.PointerPosition);
        if (_pressed is not null && !IsLaidOut(_pressed)) CancelPress();
        if (PointerBlocked)
        {
            if (_pressed is not null) CancelPress();
            SetHovered(null);
            return;
        }

        if (_pressed is not null)
        {
            if (!TryGetTouch(input, _pressedFinger, out var touch))
            {
                CancelPress();
            }
            else
            {
                var at = Transform.ToReference(touch.Position);
                bool over = _pressed.LayoutRect.Contains(at);
                _pressed.IsHovered = over;
                if (touch.Phase == TouchPhase.Canceled) CancelPress();
                else if (touch.Phase == TouchPhase.Ended) Release(at, over);
                else _pressed.OnPointerDrag(at, over);
            }
            return;
        }

        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            pointer = Transform.ToReference(touch.Position);
            var hit = HitTest(pointer);
            SetHovered(hit);
            if (hit is not null && hit.IsInteractive)
            {
                Focused = null;
                _pointerMode = true;
                _clicked = hit;
                _pressed = hit;
                _pressedFinger = touch.FingerId;
                hit.IsPressed = true;
                hit.OnPointerDown(pointer);
            }
            return;
        }
        SetHovered(HitTest(pointer));
    }

    private void Release(Vector2 at, bool over)
    {
        _releasedThisFrame = true;
        var w = _pressed!;
        _pressed = null;
        _pressedFinger = -1;
        w.IsPressed = false;
        w.OnPointerUp(at, over);
    }

    /// <summary>Ends the press of this widget without a click (it was disabled while held).</summary>
    internal void CancelPressOf(Widget w)
    {
        if (_pressed == w) CancelPress();
    }

    private void CancelPress()
    {
        if (_pressed is not { } w) return;
        _pressed = null;
        _pressedFinger = -1;
        w.IsPressed = false;
        w.OnPointerCancel();
    }

    private void SetHovered(Widget? w)
    {
        if (_hovered == w) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = w;
        if (w is not null && w.IsInteractive) w.IsHovered = true;
    }

    private void RouteKeys()
    {
        var input = Input;
        if (_focused is not null && (!IsLaidOut(_focused) || !_focused.CanFocus || IsCovered(_focused))) Focused = null;
        // A click leaves the focus off until a key is used, or until the click has brought up another screen:
        // one in place of the clicked button's, or one over it (the button is still laid out, but covered).
        // (Judged on the next frame's layout, which shows the new screen.)
        if (_pointerMode && _clicked is not null && !_clicked.IsPressed && !_releasedThisFrame
            && (!IsLaidOut(_clicked) || IsCovered(_clicked))) _pointerMode = false;
        if (_focused is null && !_pointerMode) Focused = FirstFocus();

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        int dx = 0, dy = 0, tab = 0;
        if (input.GetKeyDown(Key.Tab)) tab = shift ? -1 : 1;
        else if (input.GetKeyDown(Key.Down)) dy = 1;
        else if (input.GetKeyDown(Key.Up)) dy = -1;
        else if (input.GetKeyDown(Key.Right)) dx = 1;
        else if (input.GetKeyDown(Key.Left)) dx = -1;
        bool moves = tab != 0 || dx != 0 || dy != 0;
        if (moves || enter) _pointerMode = false;

        if (moves && _focused is null)
        {
            // The first key after a click shows where the focus is rather than moving it.
            Focused = FirstFocus();
            if (_focused is not null) return;
        }
        if (tab != 0) MoveFocus(tab);
        else if (dx != 0) { if (_focused is null || !_focused.OnNavigate(dx)) MoveFocusToward(dx, 0); }
        else if (dy != 0) MoveFocusToward(0, dy);
        else if (enter)
        {
            if (_focused is not null) _focused.OnSubmit();
            else DefaultButton()?.Click();
        }
    }

    /// <summary>Where the focus starts on a screen: its default button, else its first focusable widget.</summary>
    private Widget? FirstFocus()
    {
        if (DefaultButton() is { } button && button.CanFocus) return button;
        for (int i = 0; i < _widgets.Count; i++)
            if (_widgets[i].CanFocus && !IsCovered(_widgets[i])) return _widgets[i];
        return null;
    }

    /// <summary>The topmost enabled default button within reach: what Enter presses while nothing has the focus.</summary>
    public UiButton? DefaultButton()
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
            if (_widgets[i] is UiButton { IsDefault: true, IsEnabled: true } b && !IsCovered(b)) return b;
        return null;
    }

    /// <summary>Moves the keyboard focus to the next (+1) or previous (-1) focusable widget, in drawing order.</summary>
    public void MoveFocus(int direction)
    {
        int count = _widgets.Count;
        if (count == 0) return;
        int start = _focused is null ? (direction > 0 ? -1 : count) : _widgets.IndexOf(_focused);
        for (int step = 1; step <= count; step++)
        {
            int i = ((start + direction * step) % count + count) % count;
            if (_widgets[i].CanFocus && !IsCovered(_widgets[i]))
            {
                Focused = _widgets[i];
                return;
            }
        }
    }

    /// <summary>
    /// Moves the keyboard focus to the nearest focusable widget in a direction on the canvas (one of
    /// <paramref name="dx"/>, <paramref name="dy"/> is ±1): one in the same row or column comes first, then the
    /// nearest. Where there is none that way, the focus stays.
    /// </summary>
    public void MoveFocusToward(int dx, int dy)
    {
        if (_focused is null) { Focused = FirstFocus(); return; }
        var from = _focused.LayoutRect;
        var centre = from.Center;
        Widget? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            if (w == _focused || !w.CanFocus || IsCovered(w)) continue;
            var r = w.LayoutRect;
            // Ahead means the near edge lies beyond the middle: nothing beside or behind counts.
            float along = dx != 0 ? (dx > 0 ? r.X - centre.X : centre.X - r.Right) : (dy > 0 ? r.Y - centre.Y : centre.Y - r.Bottom);
            if (along <= 0) continue;
            float gap = dx != 0 ? from.Y > r.Bottom ? from.Y - r.Bottom : r.Y > from.Bottom ? r.Y - from.Bottom : 0
                                : from.X > r.Right ? from.X - r.Right : r.X > from.Right ? r.X - from.Right : 0;
            float offset = dx != 0 ? MathF.Abs(r.Center.Y - centre.Y) : MathF.Abs(r.Center.X - centre.X);
            float score = (gap > 0 ? 100_000f : 0f) + along + 4 * gap + 0.1f * offset;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        if (best is not null) Focused = best;
    }

    // A widget under a blocking overlay (the pause screen over the in-game one) is out of reach.
    private bool IsCovered(Widget w)
    {
        int index = _widgets.IndexOf(w);
        for (int i = index + 1; i < _widgets.Count; i++)
            if (_widgets[i].BlocksPointer && !_widgets[i].IsInteractive && Contains(_widgets[i].LayoutRect, w.LayoutRect)) return true;
        return false;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private bool IsLaidOut(Widget w) => w.IsActiveAndEnabled && _widgets.Contains(w);

    private static bool TryGetTouch(InputState input, int finger, out Touch touch)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            touch = input.GetTouch(i);
            if (touch.FingerId == finger) return true;
        }
        touch = default;
        return false;
    }
}
