/*
 * Packs a source folder into one zip file with a self-contained manifest. Pack reads the folder's
 * manifest, swaps asset file names for the trees in those files, and has BundleManifest.Compose
 * write the result as the first entry, followed by the media files in name order. The work goes to
 * a temporary file beside the target, which replaces the target only after BundleChecker accepts
 * it. The parsed JSON documents stay open until Pack ends, because the trees are views into them.
 */
namespace Folio.Engine.Bundles;

using System.IO.Compression;
using System.Text.Json;
using Folio.Engine.Registry;

/// <summary>
/// Builds a bundle file from a source folder (see docs/bundle-format.md): the folder's manifest.json names
/// the main asset and the assets, each either written inline or as the name of a JSON file in the folder
/// holding one object tree; every picture, model, sound and video file in the folder (and its subfolders)
/// becomes an entry under its relative name. JSON files named by assets are inlined; README files are left
/// out; any other file is a fault, so that nothing unexpected ships. Already-compressed files (pictures,
/// videos, OGG) are stored, the rest deflated. The packer writes the file, then checks it with
/// <see cref="BundleChecker"/>; a file that fails the check is deleted.
/// </summary>
public static class BundlePacker
{
    /// <summary>
    /// Entries includes the manifest, Bytes is the size of the finished zip, and LeftOut lists the
    /// README files skipped, by their names relative to the folder.
    /// </summary>
    public sealed record Result(string OutputFile, int Entries, long Bytes, IReadOnlyList<string> LeftOut,
        BundleChecker.Report Check);

    public static Result Pack(string sourceFolder, string outputFile, ComponentRegistry registry)
    {
        var folder = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(folder)) throw new BundleFormatException($"{sourceFolder}: no such folder");
        var manifestPath = Path.Combine(folder, BundleArchive.ManifestName);
        if (!File.Exists(manifestPath))
            throw new BundleFormatException($"{sourceFolder}: there is no {BundleArchive.ManifestName}");
        var where = $"{sourceFolder}/{BundleArchive.ManifestName}";

        // Stays open for the whole method, since the inline trees and the materials are read from
        // it when the manifest is composed.
        using var source = ParseJson(File.ReadAllBytes(manifestPath), where);
        var top = source.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{where}: expected a JSON object");
        var main = top.TryGetProperty("main", out var m) && m.ValueKind == JsonValueKind.String
            ? m.GetString()!
            : throw new BundleFormatException($"{where}: \"main\" must name an asset");
        if (!top.TryGetProperty("assets", out var assetsElement) || assetsElement.ValueKind != JsonValueKind.Object)
            throw new BundleFormatException($"{where}: \"assets\" must be an object of named scene-object trees or " +
                "file names");
        JsonElement? materials = top.TryGetProperty("materials", out var mat) ? mat : null;
        // Only main, assets and materials are carried into the composed manifest, so a misspelt
        // field would vanish without a word if it were not refused here.
        foreach (var p in top.EnumerateObject())
            if (p.Name is not ("format" or "main" or "assets" or "materials" or "$schema"))
                throw new BundleFormatException($"{where}: unknown field \"{p.Name}\"");

        // Full paths of asset files whose content goes into the manifest, kept so that the file
        // scan below does not treat them as entries.
        var inlined = new HashSet<string>(StringComparer.Ordinal);
        var documents = new List<JsonDocument>();
        var assets = new List<(string, JsonElement)>();
        try
        {
            foreach (var a in assetsElement.EnumerateObject())
            {
                if (a.Value.ValueKind == JsonValueKind.String)
                {
                    var relative = a.Value.GetString()!;
                    // Resolves any ".." parts, so the test that follows looks at the real location
                    // and not at the text as written.
                    var file = Path.GetFullPath(Path.Combine(folder, relative));
                    if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        || !File.Exists(file))
                        throw new BundleFormatException($"{where}: asset '{a.Name}': '{relative}' is not a file in " +
                            "the folder");
                    var doc = ParseJson(File.ReadAllBytes(file), $"{sourceFolder}/{relative}");
                    // Added before SingleTree runs, so that the document is disposed even when
                    // SingleTree throws.
                    documents.Add(doc);
                    assets.Add((a.Name, SingleTree(doc.RootElement, $"{sourceFolder}/{relative}")));
                    inlined.Add(file);
                }
                else assets.Add((a.Name, a.Value));
            }

            // ToList completes the scan before the archive is created. Ordinal order keeps the
            // entry sequence the same from run to run, whatever order the file system gives.
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => f != manifestPath && !inlined.Contains(f))
                .Order(StringComparer.Ordinal).ToList();
            var leftOut = new List<string>();
            var dir = Path.GetDirectoryName(Path.GetFullPath(outputFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Placed beside the target so that the final move stays in one folder, and an existing
            // bundle is untouched while the new one is built and checked.
            var temp = outputFile + ".packing";
            // Clears what an interrupted run may have left, because opening a zip in Create mode
            // fails if the file exists. Deleting a missing file does nothing.
            File.Delete(temp);
            // Starts at 1 for the manifest, which the loop below does not count.
            int entries = 1;
            try
            {
                // The block must end before the check, because the zip's directory is written only
                // when the archive is disposed.
                using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
                {
                    var manifest = zip.CreateEntry(BundleArchive.ManifestName, CompressionLevel.Optimal);
                    // The entry's stream is closed at once, as an archive in Create mode can have
                    // only one entry open for writing at a time.
                    using (var s = manifest.Open()) s.Write(BundleManifest.Compose(main, assets, materials));
                    foreach (var file in files)
                    {
                        // Entry names use forward slashes on each platform, so the same folder
                        // gives the same names everywhere.
                        var name = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                        // Lower-cased so that "Cover.PNG" is looked up, and its compression
                        // chosen, as ".png".
                        var ext = Path.GetExtension(file).ToLowerInvariant();
                        // Matches in any case, with any extension and in any subfolder:
                        // "docs/readme.md" is left out. It comes before the kind test, which could
                        // otherwise refuse the file.
                        if (Path.GetFileNameWithoutExtension(file).Equals("README",
                            StringComparison.OrdinalIgnoreCase)) { leftOut.Add(name); continue; }
                        if (!BundleDecoder.EntryKinds.ContainsKey(ext))
                            throw new BundleFormatException($"{sourceFolder}: '{name}' is not a kind of file a " +
                                $"bundle holds ({string.Join(", ", BundleDecoder.EntryKinds.Keys)})");
                        BundleArchive.CheckName(sourceFolder, name);
                        // Deflating data that is already compressed costs time and saves next to
                        // nothing, so these kinds are stored as they are.
                        var level = ext is ".png" or ".jpg" or ".jpeg" or ".mp4" or ".webm" or ".ogg"
                            ? CompressionLevel.NoCompression
                            : CompressionLevel.Optimal;
                        zip.CreateEntryFromFile(file, name, level);
                        entries++;
                    }
                }
            }
            catch
            {
                // The archive has been disposed by the time this runs, so its file is closed and
                // can be deleted.
                File.Delete(temp);
                throw;
            }
            var check = BundleChecker.Check(temp, registry);
            if (!check.Ok)
            {
                File.Delete(temp);
                // The checker saw only the temporary path, so its message is rewritten to name the
                // file the caller asked for.
                throw new BundleFormatException(check.Error!.Replace(temp, outputFile, StringComparison.Ordinal));
            }
            // Reached only after a passed check; an earlier bundle at this path is replaced.
            File.Move(temp, outputFile, overwrite: true);
            return new Result(outputFile, entries, new FileInfo(outputFile).Length, leftOut,
                check with { File = outputFile });
        }
        finally
        {
            // Runs on success and failure alike, after the trees have been written out.
            foreach (var d in documents) d.Dispose();
        }
    }

    /// <summary>An asset file holds one object entry, or a scene file whose "objects" array has exactly one.</summary>
    private static JsonElement SingleTree(JsonElement e, string file)
    {
        // The presence of an "objects" field is what marks a scene file; an object without one is
        // taken to be the tree itself.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("objects", out var objects))
        {
            // An empty array and one with two objects are both refused, since an asset name stands
            // for a single root.
            if (objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() != 1)
                throw new BundleFormatException($"{file}: an asset is one object tree; \"objects\" must hold exactly " +
                    "one");
            return objects[0];
        }
        return e.ValueKind == JsonValueKind.Object ? e : throw new BundleFormatException($"{file}: expected a scene " +
            "object");
    }

    /// <summary>
    /// Used for the folder's manifest and for asset files alike. Comments and trailing commas are
    /// accepted in the sources, and nesting beyond MaxDepth is reported as invalid JSON.
    /// </summary>
    private static JsonDocument ParseJson(byte[] bytes, string file)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256,
            });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{file}: not valid JSON: {e.Message}", e);
        }
    }
}
