namespace Folio.Engine.Input;

using System.Numerics;

/// <summary>
/// What the host feeds the engine before each frame: the pointer (screen pixels, origin at the top
/// left), whether it is held, and the keys held and released. Values describe the frame about to run;
/// "this frame" flags are cleared when the next frame begins.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _releasedThisFrame = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
    private bool _pointerHeld, _pointerWasHeld;

    /// <summary>Pointer position in screen pixels, (0, 0) at the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld => _pointerHeld;

    /// <summary>Where the pointer is on the 2D layers (the UI layer and the immediate-mode GUI), which the UI
    /// and the GUI route by: the pointer itself, unless the host draws those layers elsewhere than at screen
    /// size (a stereo pair draws them once in each eye) and says so with <see cref="SetOverlayPlacement"/>.</summary>
    public Vector2 OverlayPointerPosition => _screenToOverlay is { } map ? map(PointerPosition) : PointerPosition;

    /// <summary>Where a point of the 2D layers' layout is drawn on the screen (what a scripted tap on a UI
    /// object aims at).</summary>
    public Vector2 OverlayToScreen(Vector2 overlay) => _overlayToScreen is { } map ? map(overlay) : overlay;

    private Func<Vector2, Vector2>? _screenToOverlay, _overlayToScreen;

    /// <summary>The host's word on where the 2D layers are drawn: a map from screen points to layout points
    /// and its inverse (both none: at screen size, where they are by default).</summary>
    public void SetOverlayPlacement(Func<Vector2, Vector2>? screenToOverlay, Func<Vector2, Vector2>? overlayToScreen)
    {
        _screenToOverlay = screenToOverlay;
        _overlayToScreen = overlayToScreen;
    }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>The pointer was released in this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Pointer movement in pixels since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    private Vector2 _lastPointer;

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        _pointerHeld = held;
    }

    public void PressKey(Key key)
    {
        if (_held.Add(key)) _pressedThisFrame.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key)) _releasedThisFrame.Add(key);
    }

    public bool KeyHeld(Key key) => _held.Contains(key);

    /// <summary>The key was released in this frame.</summary>
    public bool KeyReleased(Key key) => _releasedThisFrame.Contains(key);

    public bool KeyPressed(Key key) => _pressedThisFrame.Contains(key);

    /// <summary>Called by the world when a frame begins, after the host has fed its input.</summary>
    internal void BeginFrame()
    {
        PointerPressedThisFrame = _pointerHeld && !_pointerWasHeld;
        PointerReleasedThisFrame = !_pointerHeld && _pointerWasHeld;
        PointerDelta = PointerPosition - _lastPointer;
        _lastPointer = PointerPosition;
        _pointerWasHeld = _pointerHeld;
    }

    /// <summary>Called by the world when a frame ends: clears what held only for that frame.</summary>
    internal void EndFrame()
    {
        if (_releasedThisFrame.Count > 0) _releasedThisFrame.Clear();
        if (_pressedThisFrame.Count > 0) _pressedThisFrame.Clear();
    }
}
