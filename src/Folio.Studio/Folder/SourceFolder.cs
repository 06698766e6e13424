namespace Folio.Studio.Folder;

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>
/// One page's bundle source folder, read and written in the format <c>folio bundle pack</c> reads: the
/// studio keeps no file of its own there. The main asset may be written in the manifest or, as a hand-made
/// folder may have it, in a JSON file the manifest names (<c>"Content": "content.json"</c>); the studio
/// edits it where it is. Files of the folder are named by plain relative names (see <see cref="IsPlainName"/>).
/// </summary>
public sealed partial class SourceFolder
{
    public const string ManifestName = "manifest.json";

    /// <summary>The kinds of file the packer takes, by extension.</summary>
    public static readonly IReadOnlySet<string> MediaExtensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".gltf", ".glb", ".bin", ".ogg", ".wav", ".mp4", ".webm",
    };

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public SourceFolder(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    public string ManifestPath => Path.Combine(Folder, ManifestName);

    public bool Exists => File.Exists(ManifestPath);

    /// <summary>The manifest with the main asset's tree in place (read from its file when the manifest
    /// names one), and the files of the folder besides the manifest.</summary>
    public (JsonObject Manifest, IReadOnlyList<string> Files) Read()
    {
        var manifest = ParseObject(File.ReadAllText(ManifestPath), ManifestPath);
        if (MainFile(manifest) is { } file)
        {
            var path = Inside(file);
            var tree = ParseObject(File.ReadAllText(path), path);
            // a scene file with one object is a tree too, as the packer reads it
            if (tree["objects"] is JsonArray { Count: 1 } objects) tree = objects[0]!.AsObject();
            manifest["assets"]![MainName(manifest)] = tree.DeepClone();
        }
        return (manifest, Files());
    }

    /// <summary>Writes the manifest; when the folder's manifest names a file for the main asset, the
    /// tree goes into that file and the manifest keeps naming it. Written through temporary files.</summary>
    public void Write(JsonObject manifest)
    {
        Directory.CreateDirectory(Folder);
        var copy = manifest.DeepClone().AsObject();
        if (Exists && MainFile(ParseObject(File.ReadAllText(ManifestPath), ManifestPath)) is { } file)
        {
            var main = MainName(copy);
            if (copy["assets"]?[main] is JsonObject tree)
            {
                WriteText(Inside(file), tree.ToJsonString(Indented) + "\n");
                copy["assets"]![main] = file;
            }
        }
        WriteText(ManifestPath, copy.ToJsonString(Indented) + "\n");
    }

    /// <summary>The media files of the folder, by relative name, the manifest and asset files left out.</summary>
    public IReadOnlyList<string> Files() =>
        !Directory.Exists(Folder) ? [] :
        Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Folder, f).Replace('\\', '/'))
            .Where(f => MediaExtensions.Contains(Path.GetExtension(f)))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>Writes a media file under its plain name, through a temporary file.</summary>
    public async Task WriteFile(string name, Stream content, CancellationToken cancel)
    {
        var path = MediaPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".upload-{Guid.NewGuid():N}");
        try
        {
            await using (var file = File.Create(temp)) await content.CopyToAsync(file, cancel).ConfigureAwait(false);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public string MediaPath(string name)
    {
        if (!IsPlainName(name) || !MediaExtensions.Contains(Path.GetExtension(name)))
            throw new ArgumentException($"file name '{name}' must be plain parts of letters, digits, '.', '-' and '_' separated by '/', ending in one of {string.Join(", ", MediaExtensions.Order())}");
        return Inside(name);
    }

    /// <summary>The studio's own files a page's content may use: the cube pictures and buttons are drawn
    /// on, the buttons' press sound, and the sphere a 360 entrance shows its clip on.</summary>
    public static readonly IReadOnlySet<string> StandardFiles = new HashSet<string>(StringComparer.Ordinal) { "cube.gltf", "click.wav", "sphere.gltf" };

    /// <summary>Copies the cube and the press sound into the folder when missing.</summary>
    public void AddStandardFiles()
    {
        AddStandardFile("cube.gltf");
        AddStandardFile("click.wav");
    }

    /// <summary>Copies one of <see cref="StandardFiles"/> into the folder when missing.</summary>
    public void AddStandardFile(string name)
    {
        if (!StandardFiles.Contains(name)) throw new ArgumentException($"'{name}' is not one of the studio's own files ({string.Join(", ", StandardFiles.Order())})");
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return;
        using var resource = Assembly.GetExecutingAssembly().GetManifestResourceStream($"studio-assets/{name}")!;
        using var file = File.Create(path);
        resource.CopyTo(file);
    }

    /// <summary>A relative name of 1 to 8 parts, each starting with a letter or digit and made of letters,
    /// digits, '.', '-' and '_': it can neither leave the folder nor name a hidden file.</summary>
    public static bool IsPlainName(string? name) => name is not null && name.Length <= 200 && PlainName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*(/[A-Za-z0-9][A-Za-z0-9._-]*){0,7}$")]
    private static partial Regex PlainName();

    private static string MainName(JsonObject manifest) =>
        manifest["main"] is JsonValue v && v.TryGetValue<string>(out var main) ? main : throw new InvalidDataException("the manifest's \"main\" must name an asset");

    private static string? MainFile(JsonObject manifest) =>
        manifest["assets"]?[MainName(manifest)] is JsonValue v && v.TryGetValue<string>(out var file) ? file : null;

    private string Inside(string relative)
    {
        var path = Path.GetFullPath(Path.Combine(Folder, relative));
        if (!path.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' is not inside {Folder}");
        return path;
    }

    private static JsonObject ParseObject(string text, string where)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 160 }) as JsonObject
                ?? throw new InvalidDataException($"{where}: expected a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: not valid JSON: {e.Message}", e);
        }
    }

    private static void WriteText(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
