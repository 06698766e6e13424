namespace Folio.Components.Content;

using System.Numerics;
using Folio.Engine;

/// <summary>
/// The pointer position the drag behaviours measure from: screen pixels with the origin at the bottom
/// left and y upwards (the engine's input has its origin at the top left), z always 0, so an upward drag
/// is a positive vertical distance.
/// </summary>
internal static class PointerDrags
{
    public static Vector3 Pointer(World world)
    {
        var p = world.Input.PointerPosition;
        return new Vector3(p.X, world.Screen.Height - p.Y, 0);
    }
}
