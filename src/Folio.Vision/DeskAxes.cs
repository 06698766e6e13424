namespace Folio.Vision;

using System.Numerics;

/// <summary>The unit axes of the desk frame: left-handed, x right, y up (off the desk top), z forward.</summary>
internal static class DeskAxes
{
    public static readonly Vector3 Up = new(0, 1, 0);
}
