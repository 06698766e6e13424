namespace Folio.Engine.Input;

using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// Frame step 2: finds the collider under the pointer when it goes down (a ray from the top-most enabled
/// camera whose viewport holds the pointer, nearest collider of an active object) and sends that object's
/// active components the pointer-down call, then a drag call every frame while the pointer is held (on or
/// off the collider), then the up call when it is released. The object is forgotten if it goes inactive
/// or is destroyed meanwhile.
/// </summary>
internal sealed class PointerRouter(World world)
{
    private SceneObject? _target;

    public void Route()
    {
        var input = world.Input;
        if (input.PointerPressedThisFrame)
        {
            _target = Pick();
            if (_target is not null) Send(_target, ComponentCalls.PointerDown);
        }
        else if (_target is not null && input.PointerHeld)
        {
            Send(_target, ComponentCalls.PointerDrag);
        }
        if (input.PointerReleasedThisFrame && _target is not null)
        {
            var t = _target;
            _target = null;
            Send(t, ComponentCalls.PointerUp);
        }
    }

    public void Forget(SceneObject obj)
    {
        if (_target == obj) _target = null;
    }

    private SceneObject? Pick()
    {
        if (world.Ui.PointerCaptured) return null; // the press landed on the UI layer
        var pointer = world.Input.PointerPosition;
        Camera? camera = null;
        foreach (var c in world.FindAll<Camera>())
            if (c.ViewportContains(pointer) && (camera is null || c.depth >= camera.depth)) camera = c;
        if (camera is null) return null;
        return world.Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit, camera.farClip)
            ? hit.Collider.SceneObject
            : null;
    }

    private void Send(SceneObject target, ComponentCalls call)
    {
        foreach (var c in target.ComponentList.ToArray())
        {
            if (!c.ActiveEnabled || !c.TypeInfo!.Has(call)) continue;
            switch (call)
            {
                case ComponentCalls.PointerDown: world.Lifecycle.Call(c, "pointer-down", static x => x.OnPointerDown()); break;
                case ComponentCalls.PointerDrag: world.Lifecycle.Call(c, "pointer-drag", static x => x.OnPointerDrag()); break;
                default: world.Lifecycle.Call(c, "pointer-up", static x => x.OnPointerUp()); break;
            }
        }
    }
}
