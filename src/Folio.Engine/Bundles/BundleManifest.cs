/*
 * Turns manifest bytes into a checked object, and writes such bytes from parts. Parse guards size,
 * encoding and syntax, then Read walks the top-level fields, passes materials to ReadMaterial, and
 * compares fields with one another once the walk is done. The trees handed out by TreeOf are views
 * into the parsed document, so the manifest owns that document and must outlive their use.
 * ContentBundles.Build reads them in AssetNames order to make templates. Compose goes the other
 * way for BundlePacker and checks nothing itself, so its output is only known to be good once it
 * is read back.
 */
namespace Folio.Engine.Bundles;

using System.Text.Json;
using Folio.Engine.Geometry;

/// <summary>
/// A bundle's manifest.json, read and checked (see docs/bundle-format.md):
/// <code>
/// { "format": 1, "main": "Page",
///   "assets": { "Page": { "name": "Page", "components": [ ... ], "children": [ ... ] } },
///   "materials": { "Cover": { "color": "#FFFFFFFF", "mainTexture": { "asset": "cover.png" }, "unlit": true } } }
/// </code>
/// Each named asset is one scene-object tree in the scene-file format. The JSON is parsed once, on any
/// thread; the trees stay in the parsed document, built into templates on the main thread, until
/// <see cref="Dispose"/> (the bundle's contents own the manifest). Thread: any.
/// </summary>
public sealed class BundleManifest : IDisposable
{
    /// <summary>The format this build reads and the packer writes.</summary>
    public const int CurrentFormat = 1;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane uses
    /// up two.
    /// </summary>
    private const int MaxNameLength = 200;

    /// <summary>
    /// Owned from construction on. The elements in _trees point into it and hold no text of their
    /// own.
    /// </summary>
    private readonly JsonDocument _document;
    private readonly Dictionary<string, JsonElement> _trees;
    private bool _disposed;

    /// <summary>
    /// Takes over the document. Read must have refused repeated asset names first, because
    /// ToDictionary throws ArgumentException on a second equal key.
    /// </summary>
    private BundleManifest(JsonDocument document, int format, string main, List<(string Name, JsonElement Tree)> assets,
        List<MaterialEntry> materials)
    {
        _document = document;
        Format = format;
        MainAssetName = main;
        AssetNames = assets.Select(a => a.Name).ToArray();
        _trees = assets.ToDictionary(a => a.Name, a => a.Tree, StringComparer.Ordinal);
        Materials = materials;
    }

    /// <summary>
    /// From 1 to CurrentFormat, since Read refuses anything outside that range.
    /// </summary>
    public int Format { get; }
    public string MainAssetName { get; }

    /// <summary>The named assets in file order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>
    /// In file order, with names that differ by ordinal comparison. Empty when the manifest has no
    /// materials field.
    /// </summary>
    public IReadOnlyList<MaterialEntry> Materials { get; }

    /// <summary>A material the manifest declares; <see cref="MainTexture"/> names a picture entry.</summary>
    public sealed record MaterialEntry(string Name, Color Color, string? MainTexture, bool Unlit);

    /// <summary>The object tree of the asset named <paramref name="asset"/> (one of <see cref="AssetNames"/>),
    /// valid until the manifest is disposed.</summary>
    internal JsonElement TreeOf(string asset)
    {
        // Checked first so that a late caller gets a clear error here, not a later one from an
        // element whose document is gone.
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Names match by exact case. An unknown one throws KeyNotFoundException, so callers pass
        // names taken from AssetNames.
        return _trees[asset];
    }

    /// <summary>Frees the parsed document; the trees cannot be read from then on. Safe to call again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _document.Dispose();
    }

    /// <summary>
    /// Succeeds with a manifest that owns the parsed document, or throws with the document already
    /// disposed. The bundle argument is used only to name the source in messages.
    /// </summary>
    public static BundleManifest Parse(byte[] json, string bundle, BundleLimits limits)
    {
        var file = $"{bundle}: {BundleArchive.ManifestName}";
        // Comes before decoding and parsing so that an oversized file costs no more than a length
        // comparison. A file of exactly the limit passes.
        if (json.Length > limits.MaxManifestBytes)
            throw new BundleFormatException($"{file}: {json.Length} bytes, more than the {limits.MaxManifestBytes} " +
                "allowed");
        // the whole file, so that no text read later from the trees can fail to decode
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new BundleFormatException($"{file}: a text holds bytes that are not UTF-8");
        // Declared outside the first try so that the handlers of the second one can dispose it.
        JsonDocument doc;
        try
        {
            // The document keeps reading from this array instead of a copy, so the caller must
            // leave the bytes unchanged while the manifest lives. Nesting deeper than the limit
            // raises JsonException, like any syntax error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                MaxDepth = limits.MaxJsonDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            // There is nothing to dispose here, because a failed parse never assigned doc.
            throw new BundleFormatException($"{file}: not valid JSON: {e.Message}", e);
        }
        try
        {
            // On success ownership of doc passes to the returned manifest, so only the failure
            // paths below dispose it.
            return Read(doc, file);
        }
        catch (InvalidOperationException e)
        {
            doc.Dispose();
            // a name whose escapes stand for no text (half of a surrogate pair)
            throw new BundleFormatException($"{file}: a text is not valid Unicode ({e.Message})", e);
        }
        catch
        {
            // Other failures also leave no manifest to own the document, so it is freed here and
            // the exception passes on unchanged.
            doc.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Collects the fields in whatever order they stand, then checks how they relate. The second
    /// step has to wait for the loop to end, since "main" may come before "assets".
    /// </summary>
    private static BundleManifest Read(JsonDocument doc, string file)
    {
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{file}: expected a JSON object");
        // Zero stands for "not seen". The loop refuses values below 1, so no accepted field can
        // leave it at zero.
        int format = 0;
        string? main = null;
        var assets = new List<(string, JsonElement)>();
        var materials = new List<MaterialEntry>();
        foreach (var p in top.EnumerateObject())
        {
            switch (p.Name)
            {
                case "format":
                    // TryGetInt32 fails on fractions and on values beyond 32 bits, so 1.5 and
                    // 3000000000 are both refused. The kind is tested first because the call
                    // throws on anything but a number.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out format) || format < 1)
                        throw new BundleFormatException($"{file}: \"format\" must be a whole number from 1");
                    break;
                case "main":
                    main = p.Value.ValueKind == JsonValueKind.String
                        ? p.Value.GetString()
                        : throw new BundleFormatException($"{file}: \"main\" must be the name of an asset");
                    break;
                case "assets":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                        throw new BundleFormatException($"{file}: \"assets\" must be an object of named scene-object " +
                            "trees");
                    // The enumeration yields a repeated key each time it occurs, so duplicates
                    // reach the list and are caught by the count below.
                    foreach (var a in p.Value.EnumerateObject())
                    {
                        CheckName(file, "asset", a.Name);
                        if (a.Value.ValueKind != JsonValueKind.Object)
                            throw new BundleFormatException($"{file}: asset '{a.Name}' must be a scene object");
                        assets.Add((a.Name, a.Value));
                    }
                    break;
                case "materials":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                        throw new BundleFormatException($"{file}: \"materials\" must be an object of named materials");
                    foreach (var m in p.Value.EnumerateObject()) materials.Add(ReadMaterial(file, m));
                    break;
                case "$schema": break; // an editor's hint
                default:
                    // Refusing unknown fields means a misspelt "materails" is reported instead of
                    // silently giving a bundle without materials.
                    throw new BundleFormatException($"{file}: unknown field \"{p.Name}\"");
            }
        }
        if (format == 0) throw new BundleFormatException($"{file}: \"format\" is missing");
        // Older formats from 1 up would pass; only newer ones are refused.
        if (format > CurrentFormat)
            throw new BundleFormatException($"{file}: format {format} is newer than this program reads (format " +
                $"{CurrentFormat})");
        if (assets.Count == 0) throw new BundleFormatException($"{file}: the bundle has no assets");
        // Two entries called "Page" give one distinct name against a count of two and fail. "Page"
        // and "page" count as different names.
        if (assets.Select(a => a.Item1).Distinct(StringComparer.Ordinal).Count() != assets.Count)
            throw new BundleFormatException($"{file}: an asset name is used twice");
        if (main is null) throw new BundleFormatException($"{file}: \"main\" is missing");
        if (!assets.Any(a => a.Item1 == main))
            throw new BundleFormatException($"{file}: the main asset '{main}' is not among the assets");
        if (materials.Select(m => m.Name).Distinct(StringComparer.Ordinal).Count() != materials.Count)
            throw new BundleFormatException($"{file}: a material name is used twice");
        return new BundleManifest(doc, format, main, assets, materials);
    }

    /// <summary>
    /// Reads one material, starting from defaults, so an empty object {} gives white, no texture
    /// and unlit off. Whether the texture's file exists is not looked at here.
    /// </summary>
    private static MaterialEntry ReadMaterial(string file, JsonProperty m)
    {
        CheckName(file, "material", m.Name);
        var where = $"{file}: material '{m.Name}'";
        if (m.Value.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{where}: expected an object");
        var color = Color.White;
        string? texture = null;
        bool unlit = false;
        foreach (var p in m.Value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "color":
                    color = ReadColor(p.Value)
                        ?? throw new BundleFormatException($"{where}: setting 'color': expected \"#RRGGBB\", " +
                        "\"#RRGGBBAA\" or 3 to 4 numbers");
                    break;
                case "mainTexture":
                    // An explicit null is accepted and sets no texture, the same as leaving the
                    // setting out.
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    texture = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("asset", out var a)
                        && a.ValueKind == JsonValueKind.String
                        ? a.GetString() : throw new BundleFormatException($"{where}: setting 'mainTexture': expected " +
                            $"{{\"asset\": \"picture.png\"}}");
                    break;
                case "unlit":
                    unlit = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? p.Value.GetBoolean()
                        : throw new BundleFormatException($"{where}: setting 'unlit': expected true or false");
                    break;
                default:
                    throw new BundleFormatException($"{where}: unknown setting '{p.Name}'");
            }
        }
        return new MaterialEntry(m.Name, color, texture, unlit);
    }

    /// <summary>
    /// Returns null for any unusable value and leaves the message to ReadMaterial, which knows the
    /// material's name.
    /// </summary>
    private static Color? ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Color.TryParseHex(v.GetString()!, out var c) ? c : null;
        // The kind test comes first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) return null;
        var f = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        // Tested after narrowing to float: 1e39 fits a double but becomes infinity as a float, and
        // is refused here.
        if (f.Any(x => !float.IsFinite(x))) return null;
        // Three numbers mean opaque: [1, 0.5, 0] gives alpha 1. The values are not clamped to 0 to
        // 1 here.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Shared by assets and materials; the what argument is the word the message uses. Spaces are
    /// allowed, while control characters such as tabs and line breaks are not.
    /// </summary>
    private static void CheckName(string file, string what, string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl))
            throw new BundleFormatException($"{file}: {what} name '{name}' must be 1 to {MaxNameLength} printable " +
                "characters");
    }

    /// <summary>Writes a manifest from its parts (the packer's output); <paramref name="assets"/> are object entries as
    /// JSON.</summary>
    internal static byte[] Compose(string main, IEnumerable<(string Name, JsonElement Tree)> assets,
        JsonElement? materials)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last output into the
        // buffer. Reading the buffer before that could return cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // The current format is written whatever the source folder's manifest says, as the
            // packer does not pass that value in.
            w.WriteNumber("format", CurrentFormat);
            w.WriteString("main", main);
            w.WriteStartObject("assets");
            // Copies each tree out of its document, so the documents behind the elements must
            // still be open during this call.
            foreach (var (name, tree) in assets) { w.WritePropertyName(name); tree.WriteTo(w); }
            w.WriteEndObject();
            // Without materials the field is left out altogether, which Read accepts.
            if (materials is { } m) { w.WritePropertyName("materials"); m.WriteTo(w); }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
