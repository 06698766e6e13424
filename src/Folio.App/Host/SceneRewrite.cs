namespace Folio.App.Host;

using System.Text.Json.Nodes;

/// <summary>Changes to the app's scene files as they are read, for the content sources a run was given:
/// the sample origin replaced by the server's, the desk, recognition and image targets given the page database to read, and
/// the phone started over a page.</summary>
internal static class SceneRewrite
{
    /// <summary>A rewrite of scene text, or none when <paramref name="origin"/>,
    /// <paramref name="deskDatabase"/> and <paramref name="startPage"/> change nothing.</summary>
    public static Func<string, string>? For(Func<string, string>? origin, string? deskDatabase, string? startPage = null)
    {
        if (origin is null && deskDatabase is null && startPage is null) return null;
        return text =>
        {
            if (origin is not null) text = origin(text);
            if (deskDatabase is not null) text = WithDeskDatabase(text, deskDatabase);
            return startPage is null ? text : WithSetting(text, PhoneTypes, "startPageId", startPage);
        };
    }

    /// <summary>The simulated phone, whose start page is set.</summary>
    private static readonly HashSet<string> PhoneTypes = new(StringComparer.Ordinal) { "VirtualPhone" };

    /// <summary>The components that read the page database: the desk lays its pages out, recognition and
    /// the image targets track them.</summary>
    private static readonly HashSet<string> DatabaseReaders = new(StringComparer.Ordinal) { "CameraSource", "CloudRecognition", "ImageTarget" };

    /// <summary>Sets <c>pageDatabasePath</c> on every component of the scene text that reads the page
    /// database; text that is not a scene (the scene loader will name its fault) is returned unchanged.</summary>
    public static string WithDeskDatabase(string sceneText, string database) => WithSetting(sceneText, DatabaseReaders, "pageDatabasePath", database);

    /// <summary>Sets the setting <paramref name="key"/> to <paramref name="value"/> on every component of
    /// one of <paramref name="types"/> in the scene text; text that is not a scene is returned unchanged.</summary>
    public static string WithSetting(string sceneText, IReadOnlySet<string> types, string key, string value)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(sceneText); }
        catch (System.Text.Json.JsonException) { return sceneText; }
        if (root?["objects"] is not JsonArray objects) return sceneText;
        bool changed = false;
        foreach (var node in objects) changed |= SetOn(node, types, key, value);
        return changed ? root.ToJsonString() : sceneText;
    }

    private static bool SetOn(JsonNode? sceneObject, IReadOnlySet<string> types, string key, string value)
    {
        if (sceneObject is not JsonObject o) return false;
        bool changed = false;
        if (o["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c is not JsonObject component || component["type"] is not JsonValue type || !type.TryGetValue<string>(out var name) || !types.Contains(name)) continue;
                if (component["settings"] is not JsonObject settings) component["settings"] = settings = new JsonObject();
                settings[key] = value;
                changed = true;
            }
        }
        if (o["children"] is JsonArray children)
            foreach (var child in children) changed |= SetOn(child, types, key, value);
        return changed;
    }
}
