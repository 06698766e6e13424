namespace Folio.Engine.UI;

using System.Numerics;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// The UI layer: lays out UI rectangles on the screen and routes the pointer to UI buttons and sliders.
/// <list type="bullet">
/// <item>Layout walks the live scene: a <see cref="UiCanvas"/> starts a screen-sized rectangle, each
/// <see cref="UiRect"/> places itself inside its parent's. Graphics draw canvas by canvas (by sorting order),
/// then by sorting layer and order, then in tree order (parents before children, earlier siblings first).
/// Graphics outside any canvas lay out on the screen at one pixel per unit.</item>
/// <item>Pointer routing runs in frame step 2, before the 3D objects get pointer calls: a press on a visible
/// graphic that catches the pointer belongs to the UI, and the 3D object behind it gets nothing. Release over
/// the pressed button's rectangle clicks it; a press on an interactable slider drags its value.</item>
/// </list>
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<UiItem> _items = new();
    private readonly List<(UiItem Item, int Canvas, int Layer, int Order, int Index)> _sortable = new();
    private readonly Dictionary<SceneObject, (ScreenRect Rect, float Scale)> _rects = new();
    private long _laidOutFrame = -1;
    private int _laidOutWidth, _laidOutHeight;
    private UiButton? _pressedButton;
    private UiSlider? _draggedSlider;

    internal UiSystem(World world) => _world = world;

    /// <summary>True from a press that landed on the UI until its release: 3D picking skips that press.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>The graphics to draw this frame, bottom first.</summary>
    public IReadOnlyList<UiItem> Items
    {
        get
        {
            LayOut();
            return _items;
        }
    }

    /// <summary>The screen rectangle of a UI object (its UI rectangle, or its parent's when it has none);
    /// the whole screen for an object outside the UI layer.</summary>
    public ScreenRect ScreenRectOf(SceneObject obj)
    {
        _world.CheckOwns(obj, "measure the screen rectangle of");
        LayOut();
        return _rects.TryGetValue(obj, out var r) ? r.Rect : FullScreen;
    }

    /// <summary>The top graphic catching the pointer at <paramref name="point"/> (screen pixels), if any.</summary>
    public UiGraphic? HitTest(Vector2 point)
    {
        var items = Items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].Graphic.raycastTarget && items[i].Rect.Contains(point)) return items[i].Graphic;
        return null;
    }

    /// <summary>Lays out again in the next query. Layout is otherwise kept for the rest of a frame; the host
    /// calls this before drawing, since per-frame calls may have moved things since the pointer was routed.</summary>
    public void Invalidate() => _laidOutFrame = -1;

    private ScreenRect FullScreen => new(0, 0, _world.Screen.Width, _world.Screen.Height);

    internal void RoutePointer()
    {
        var input = _world.Input;
        Invalidate(); // the scene may have changed since the last frame's drawing
        if (input.PointerPressedThisFrame)
        {
            ReleaseCapture();
            var hit = HitTest(input.OverlayPointerPosition);
            if (hit is not null)
            {
                PointerCaptured = true;
                _pressedButton = Nearest<UiButton>(hit.SceneObject, b => b.interactable);
                _draggedSlider = Nearest<UiSlider>(hit.SceneObject, s => s.interactable);
                if (_pressedButton is not null) _pressedButton.IsPressed = true;
            }
        }
        if (!PointerCaptured) return;
        Invalidate(); // pressed looks change the tint
        if (_draggedSlider is { } slider && !slider.IsGone() && slider.IsActiveAndEnabled)
        {
            var r = ScreenRectOf(slider.SceneObject);
            if (r.Width > 0) slider.DragTo((input.OverlayPointerPosition.X - r.X) / r.Width);
        }
        if (input.PointerReleasedThisFrame || !input.PointerHeld)
        {
            var button = _pressedButton;
            ReleaseCapture();
            if (button is not null && !button.IsGone() && button.IsActiveAndEnabled && button.interactable
                && ScreenRectOf(button.SceneObject).Contains(input.OverlayPointerPosition))
                button.Click();
        }
    }

    private void ReleaseCapture()
    {
        if (_pressedButton is not null) _pressedButton.IsPressed = false;
        _pressedButton = null;
        _draggedSlider = null;
        PointerCaptured = false;
    }

    private static T? Nearest<T>(SceneObject from, Func<T, bool> usable) where T : Components.Component
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null && c.IsActiveAndEnabled && usable(c)) return c;
        }
        return null;
    }

    private void LayOut()
    {
        var screen = _world.Screen;
        if (_laidOutFrame == _world.Time.FrameCount && _laidOutWidth == screen.Width && _laidOutHeight == screen.Height)
            return;
        _laidOutFrame = _world.Time.FrameCount;
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        _items.Clear();
        _sortable.Clear();
        _rects.Clear();
        foreach (var root in _world.Roots) Visit(root, FullScreen, 1, int.MinValue);
        _sortable.Sort((a, b) =>
            a.Canvas != b.Canvas ? a.Canvas.CompareTo(b.Canvas)
            : a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Index.CompareTo(b.Index));
        foreach (var s in _sortable) _items.Add(s.Item);
    }

    private void Visit(SceneObject obj, ScreenRect parent, float scale, int canvasOrder)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = parent;
        bool inUi = canvasOrder != int.MinValue;
        if (obj.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true } canvas)
        {
            rect = FullScreen;
            scale = canvas.ScaleFor(_world.Screen.Width, _world.Screen.Height);
            canvasOrder = canvas.sortingOrder;
            inUi = true;
        }
        if (obj.GetComponent<UiRect>() is { } uiRect)
        {
            rect = uiRect.Place(parent, scale);
            inUi = true;
        }
        if (inUi) _rects[obj] = (rect, scale);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) // index loops: layout walks the whole scene every frame
        {
            if (components[i] is not UiGraphic g || !g.IsVisible) continue;
            var tint = g.color;
            if (obj.GetComponent<UiButton>() is { IsPressed: true } pressed)
                tint = new Geometry.Color(tint.R * pressed.pressedTint.R, tint.G * pressed.pressedTint.G,
                    tint.B * pressed.pressedTint.B, tint.A * pressed.pressedTint.A);
            _sortable.Add((new UiItem(g, rect, scale, tint), canvasOrder, g.SortingLayerIndex, g.sortingOrder,
                _sortable.Count));
            if (!inUi) _rects[obj] = (rect, scale);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, rect, scale, canvasOrder);
    }
}
