namespace Folio.App.Pages;

using System.Security.Cryptography;
using System.Text;
using Folio.Components.Recognition;
using Folio.Engine.Bundles;
using Folio.Engine.Registry;
using Folio.Vision;

/// <summary>
/// Builds the sample pages' content bundles for the embedded content server, with the packer, from the
/// sources under content/bundles/pages: one folder per page of the page database (named by its id) plus
/// the files of <c>_shared</c>, which every page's bundle gets. A page whose metadata is an address stem gets
/// one bundle for every name the address rules can produce for it (28 for a live stem, 31 for a daily one),
/// all from its one source: the text "{{variant}}" in its manifest becomes the part the rules added ("SAT
/// MORN", "05"), so each bundle shows which one it is.
/// </summary>
/// <remarks>
/// A page's content may fetch more bundles of its own: each folder <c>PAGE/extra/NAME/</c> is built, with
/// the shared files, into <c>bundles/NAME.bundle</c>. The files of <c>_site/</c> are served as they are from
/// the server's root (the price list picture that web textures show, "/prices1.png").
/// The bundles go to <c>OUTPUT/bundles/NAME</c>, NAME the last path segment of the metadata address (plus
/// the suffixes): the server serves OUTPUT, so "http://HOST/bundles/NAME" finds them. A stamp of the
/// sources' contents is kept beside OUTPUT (not in it, so it is not served), and a build whose stamp
/// matches is skipped. A page's <c>clips.json</c> is not packed: the clips it describes are made by
/// <see cref="SampleClips"/> (and cached in <c>OUTPUT.clips</c>) and packed in its place; the clips of
/// <c>_media/clips.json</c> are served as files under <c>OUTPUT/media/</c>, for the pages that stream
/// video from the content server. Addresses come from
/// our own page database, but a segment is still taken as a bare file name only.
/// </remarks>
internal static class SampleBundles
{
    public const string SharedFolder = "_shared";
    public const string SiteFolder = "_site";
    public const string ExtraFolder = "extra";

    /// <summary>The source folder whose clips.json makes the clips served as they are, for streaming, at
    /// "http://HOST/media/NAME" (not packed into any bundle).</summary>
    public const string MediaFolder = "_media";
    public const string VariantToken = "{{variant}}";
    private const string StampSuffix = ".sources.sha256";
    private const string ClipCacheSuffix = ".clips"; // beside OUTPUT, like the stamp: made clips, kept across builds
    private static readonly object BuildLock = new(); // one build at a time in this process

    /// <summary>Builds (or finds up to date) every sample page's bundles; returns how many names are built.</summary>
    /// <remarks>A fault of one page's sources (a missing folder, a malformed clips.json, a refused or failing
    /// recipe, a manifest the packer refuses, a file that cannot be read) leaves that page out: <paramref name="warn"/>
    /// names the page and the reason, and the other pages are built.</remarks>
    /// <exception cref="SampleOutputException">The output folder cannot take the bundles (its disk is full
    /// or read-only); other faults of the output folder (it cannot be made) are the system's I/O exceptions.</exception>
    public static int Build(PageDatabase pages, string sourcesFolder, string outputFolder, ComponentRegistry registry, Action<string> info, Action<string>? warn = null)
    {
        lock (BuildLock) return BuildLocked(pages, sourcesFolder, outputFolder, registry, info, warn ?? info);
    }

    private static int BuildLocked(PageDatabase pages, string sourcesFolder, string outputFolder, ComponentRegistry registry, Action<string> info, Action<string> warn)
    {
        var bundles = Path.Combine(outputFolder, "bundles");
        var stamp = Stamp(pages, sourcesFolder);
        var stampPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder)) + StampSuffix;
        var work = new List<(string Source, string What, string Stem, string Name)>();
        var complete = true; // no page left out: the stamp may say the build is done
        foreach (var page in pages.Pages)
        {
            var stem = StemOf(page.Metadata);
            if (stem is null) continue;
            var source = Path.Combine(sourcesFolder, page.Id);
            if (!Directory.Exists(source))
            {
                warn($"sample page '{page.Id}' is left out: it has no bundle source folder {source}");
                complete = false;
                continue;
            }
            foreach (var name in ContentAddress.AllNames(stem)) work.Add((source, $"sample page '{page.Id}' ({source})", stem, name));
            var extra = Path.Combine(source, ExtraFolder);
            if (!Directory.Exists(extra)) continue;
            string[] extras = [];
            if (!PageStep($"the extra bundles of sample page '{page.Id}' ({extra})", warn, () => extras = Directory.GetDirectories(extra)))
            {
                complete = false;
                continue;
            }
            foreach (var folder in extras.Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(folder) + ContentAddress.BundleExtension;
                work.Add((folder, $"bundle {name} of sample page '{page.Id}' ({folder})", name, name));
            }
        }
        complete &= PageStep("the sample pages' site folder (_site)", warn, () => SiteFiles.CopyInto(Path.Combine(sourcesFolder, SiteFolder), outputFolder));
        var mediaSource = Path.Combine(sourcesFolder, MediaFolder);
        var media = Path.Combine(outputFolder, "media");
        const string MediaWhat = "the folder of streamed sample clips (_media)";
        IReadOnlyList<string> mediaNames = [];
        complete &= PageStep(MediaWhat, warn, () =>
        {
            if (File.Exists(Path.Combine(mediaSource, SampleClips.RecipeFile)))
                mediaNames = SampleClips.Read(Path.Combine(mediaSource, SampleClips.RecipeFile)).Select(r => r.Name).ToList();
        });
        if (complete && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && work.All(w => File.Exists(Path.Combine(bundles, w.Name)))
            && mediaNames.All(n => File.Exists(Path.Combine(media, n))))
            return work.Count;

        info($"building {work.Count} sample page bundles into {bundles}");
        OutputStep(bundles, () => Directory.CreateDirectory(bundles));
        // names of this build's own: other apps may build into the same folder at the same moment
        var own = Guid.NewGuid().ToString("N");
        var staging = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder)) + ".staging-" + own;
        var clipCache = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder)) + ClipCacheSuffix;
        var leftOut = new HashSet<string>(StringComparer.Ordinal); // sources of pages left out: their other names are not tried
        try
        {
            if (mediaNames.Count > 0)
            {
                complete &= PageStep(MediaWhat, warn, () =>
                {
                    Directory.CreateDirectory(media);
                    // made in the staging folder, then renamed into place one by one, like the bundles
                    Directory.CreateDirectory(staging);
                    foreach (var name in SampleClips.Make(mediaSource, staging, clipCache, info))
                        File.Move(Path.Combine(staging, name), Path.Combine(media, name), overwrite: true);
                });
            }
            foreach (var (source, what, stem, name) in work)
            {
                if (leftOut.Contains(source)) continue;
                // written under a name of this build's own, then renamed: a reader sees the old file or the
                // new one, never half of one
                var temp = Path.Combine(bundles, $"{name}.part-{own}");
                // the packer names the files it read, which are the staged copies: the warning names the
                // source folder instead, where the reader can mend them
                var built = PageStep(what, text => SourceWords(text, staging, temp, source), warn, () =>
                {
                    try
                    {
                        Stage(source, Path.Combine(sourcesFolder, SharedFolder), staging, VariantText(stem, name));
                        SampleClips.Make(source, staging, clipCache, info);
                        BundlePacker.Pack(staging, temp, registry);
                        File.Move(temp, Path.Combine(bundles, name), overwrite: true);
                    }
                    finally
                    {
                        if (File.Exists(temp)) File.Delete(temp);
                    }
                });
                if (!built) leftOut.Add(source);
            }
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        if (complete && leftOut.Count == 0) OutputStep(stampPath, () => File.WriteAllText(stampPath, stamp));
        return work.Count(w => !leftOut.Contains(w.Source));
    }

    /// <summary>Packs one source folder as the build packs a sample page's: with the files of
    /// <paramref name="shared"/> (when there is one), its clips made from its clips.json (cached in
    /// <paramref name="clipCache"/>) and "{{variant}}" left empty. Returns the packer's result.</summary>
    public static BundlePacker.Result PackLikeTheBuild(string source, string? shared, string output, string clipCache, ComponentRegistry registry, Action<string> info)
    {
        var staging = Path.Combine(Path.GetTempPath(), "folio-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            Stage(source, shared ?? Path.Combine(staging, "none"), staging, "");
            SampleClips.Make(source, staging, clipCache, info);
            return BundlePacker.Pack(staging, output, registry);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Runs one page's part of the build: false, with <paramref name="warn"/> naming
    /// <paramref name="what"/> and the reason, when its sources are at fault; a fault of the output folder
    /// goes on as <see cref="SampleOutputException"/>.</summary>
    private static bool PageStep(string what, Action<string> warn, Action step) => PageStep(what, text => text, warn, step);

    private static bool PageStep(string what, Func<string, string> words, Action<string> warn, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (SampleOutputException)
        {
            throw;
        }
        catch (Exception e) when (SampleOutputException.IsOutputFault(e))
        {
            throw new SampleOutputException($"{what} cannot be written: {e.Message}", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever one page's sources make go wrong (a malformed file, a refused recipe, ffmpeg's failure,
            // a manifest the packer refuses) costs that page only
            warn($"{what} is left out: {words(e.Message.ReplaceLineEndings(" "))}");
            return false;
        }
    }

    /// <summary>Runs a step that writes the output (not a page's sources): any fault of it is the output
    /// folder's, <see cref="SampleOutputException"/> naming <paramref name="path"/>.</summary>
    private static void OutputStep(string path, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not SampleOutputException)
        {
            throw new SampleOutputException($"{path} cannot be written: {e.Message}", e);
        }
    }

    /// <summary>A message about the staged copy of <paramref name="source"/> (its files in <paramref name="staging"/>,
    /// its bundle written as <paramref name="temp"/>) in words about the source folder: "manifest.json: ...".</summary>
    private static string SourceWords(string message, string staging, string temp, string source) =>
        message.Replace(temp + ": ", "", StringComparison.Ordinal)
            .Replace(staging + Path.DirectorySeparatorChar, "", StringComparison.Ordinal)
            .Replace(staging, source, StringComparison.Ordinal);

    /// <summary>The file name part of a metadata address ("LIVE-NYC-skyline", "gallery-tour.bundle"), or
    /// none when it has no plain last segment.</summary>
    public static string? StemOf(string metadata)
    {
        if (!Uri.TryCreate(metadata, UriKind.Absolute, out var uri)) return null;
        var name = Path.GetFileName(uri.AbsolutePath);
        return name.Length == 0 || name != Uri.UnescapeDataString(name) || name.StartsWith('.') ? null : name;
    }

    /// <summary>What the rules appended to <paramref name="stem"/> to make <paramref name="name"/>, as words:
    /// "SAT MORN" for "-SAT-MORN.bundle", "05" for "-05.bundle".</summary>
    public static string VariantText(string stem, string name)
    {
        if (name == stem) return "";
        var added = name[stem.Length..].Replace(ContentAddress.BundleExtension, "", StringComparison.Ordinal);
        return string.Join(' ', added.Split('-', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Copies the files served from the site's root (only those that changed).</summary>
    private static void Stage(string source, string shared, string staging, string variant)
    {
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        if (Directory.Exists(shared))
            foreach (var file in Directory.EnumerateFiles(shared))
                File.Copy(file, Path.Combine(staging, Path.GetFileName(file)));
        foreach (var file in Directory.EnumerateFiles(source))
        {
            if (Path.GetFileName(file) == SampleClips.RecipeFile) continue; // the recipes' clips are staged instead
            var target = Path.Combine(staging, Path.GetFileName(file));
            if (file.EndsWith(".json", StringComparison.Ordinal))
                File.WriteAllText(target, File.ReadAllText(file).Replace(VariantToken, variant, StringComparison.Ordinal));
            else File.Copy(file, target, overwrite: true);
        }
    }

    private static string Stamp(PageDatabase pages, string sourcesFolder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var page in pages.Pages) hash.AppendData(Encoding.UTF8.GetBytes(page.Id + "\n" + page.Metadata + "\n"));
        if (!Directory.Exists(sourcesFolder)) return "";
        string[] files;
        try
        {
            files = Directory.GetFiles(sourcesFolder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Guid.NewGuid().ToString("N"); // a stamp that matches no build: each page says why it fails
        }
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(sourcesFolder, file) + "\n"));
            try { hash.AppendData(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a stamp that matches no build: the page that holds the file is built, and says why it fails
                hash.AppendData(Guid.NewGuid().ToByteArray());
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
