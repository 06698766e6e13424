namespace Folio.App.Scenario;

using System.Numerics;

/// <summary>
/// A point on the screen that a step aims at, found when the step runs: <c>"at": [x, y]</c> in pixels from
/// the top left, <c>"ui": "Canvas/Button"</c> for the centre of a UI object, or <c>"object": "Cube"</c> for
/// where the main camera shows a scene object's origin. Drag steps read "from..." and "to..." forms.
/// </summary>
public readonly record struct ScreenTarget(ScreenTarget.By Kind, Vector2 Point, string Path)
{
    public enum By { Point, Ui, Object }

    public static ScreenTarget Read(StepArgs args, string prefix = "")
    {
        string at = prefix + "at", ui = prefix + "ui", obj = prefix + "object";
        if (args.Has(at)) return new(By.Point, args.Point(at), "");
        if (args.Has(ui)) return new(By.Ui, default, args.Text(ui));
        if (args.Has(obj)) return new(By.Object, default, args.Text(obj));
        throw args.Error(at, $"is missing (give \"{at}\": [x, y], \"{ui}\": \"path\" or \"{obj}\": \"path\")");
    }

    public override string ToString() => Kind switch
    {
        By.Point => $"({Point.X}, {Point.Y})",
        By.Ui => $"UI '{Path}'",
        _ => $"'{Path}'",
    };
}
