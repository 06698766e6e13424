namespace Folio.App.Scenario;

using System.Numerics;

/// <summary>
/// A point on the screen that a step aims at, found when the step runs: <c>"at": [x, y]</c> in pixels from
/// the top left, <c>"ui": "Canvas/Button"</c> for the centre of a UI object, or <c>"object": "Cube"</c> for
/// where the main camera shows a scene object's origin. Drag steps read "from": [x, y], "fromUi" or
/// "fromObject", and the same with "to".
/// </summary>
public readonly record struct ScreenTarget(ScreenTarget.By Kind, Vector2 Point, string Path)
{
    public enum By { Point, Ui, Object }

    /// <summary>The one target a step's fields give; <paramref name="at"/> names the point field ("at",
    /// "from" or "to"), the UI and object fields are named after it.</summary>
    public static ScreenTarget Of(string at, Vector2? point, string? ui, string? obj)
    {
        string uiField = at == "at" ? "ui" : at + "Ui", objField = at == "at" ? "object" : at + "Object";
        var given = (point.HasValue ? 1 : 0) + (ui is null ? 0 : 1) + (obj is null ? 0 : 1);
        var choice = $"give one of \"{at}\": [x, y], \"{uiField}\": \"path\" or \"{objField}\": \"path\"";
        if (given == 0) throw new ScenarioFieldException(at, $"is missing ({choice})");
        if (given > 1) throw new ScenarioFieldException(at, $"is given twice ({choice})");
        if (point is { } p) return new(By.Point, p, "");
        return ui is not null ? new(By.Ui, default, ui) : new(By.Object, default, obj!);
    }

    public override string ToString() => Kind switch
    {
        By.Point => $"({Point.X}, {Point.Y})",
        By.Ui => $"UI '{Path}'",
        _ => $"'{Path}'",
    };
}
