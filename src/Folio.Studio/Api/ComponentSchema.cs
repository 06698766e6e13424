namespace Folio.Studio.Api;

using System.Collections;
using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Registry;

/// <summary>
/// The settings of the component types the studio places, as the settings panel shows them: each
/// setting under the component's own name, with its kind (number, whole number, switch, text, choice,
/// colour, vector, asset, reference, list), the value a new component has, and for a number the range
/// the component declares for it (the library's range attribute on the setting). A setting of another
/// kind is shown as JSON. Read from the program's component registry, so the panel follows the components.
/// </summary>
internal static class ComponentSchema
{
    /// <summary>The types the studio's items are made of.</summary>
    public static readonly string[] Placed =
    [
        "MeshFilter", "MeshRenderer", "TextMesh", "BoxCollider", "AudioSource", "AnimationController",
        "OpenURLOnClick", "ButtonControlQARN", "ButtonFunctionsQARN", "MediaPlayerCtrlV2QARN",
        "CountdownZOLT", "GoTo360ViewCam", "AlwaysFaceCameraZOLT", "ObjectRotation", "ClickDragRotate",
    ];

    public static object Describe(ComponentRegistry registry)
    {
        var types = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in Placed)
        {
            if (registry.Find(name) is not { } type) continue;
            var made = type.Create();
            types[name] = type.Settings.Select(s => Setting(s, made)).ToList();
        }
        return types;
    }

    private static object Setting(SettingInfo setting, object made)
    {
        var t = Nullable.GetUnderlyingType(setting.Type) ?? setting.Type;
        var value = setting.Get(made);
        object? initial = null;
        string kind;
        string[]? choices = null;
        if (t == typeof(float) || t == typeof(double)) (kind, initial) = ("number", value);
        else if (t == typeof(int) || t == typeof(long)) (kind, initial) = ("whole", value);
        else if (t == typeof(bool)) (kind, initial) = ("switch", value);
        else if (t == typeof(string)) (kind, initial) = ("text", value);
        else if (t.IsEnum) (kind, initial, choices) = ("choice", value?.ToString(), Enum.GetNames(t));
        else if (t == typeof(Vector3)) (kind, initial) = ("vector3", value is Vector3 v ? new[] { v.X, v.Y, v.Z } : null);
        else if (t == typeof(Vector2)) (kind, initial) = ("vector2", value is Vector2 v2 ? new[] { v2.X, v2.Y } : null);
        else if (t.Name == "Color") kind = "colour";
        else if (typeof(Folio.Engine.Scene.SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t.Name == "Transform") kind = "reference";
        else if (typeof(Folio.Engine.Resources.Asset).IsAssignableFrom(t)) kind = "asset";
        else if (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t)) kind = "list";
        else kind = "json";
        var range = setting.Field.GetCustomAttributes(typeof(System.ComponentModel.DataAnnotations.RangeAttribute), false)
            .Cast<System.ComponentModel.DataAnnotations.RangeAttribute>().FirstOrDefault();
        double? min = range is null ? null : Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture);
        double? max = range is null ? null : Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture);
        return new { name = setting.Name, kind, type = t.Name, initial, choices, min, max };
    }
}
