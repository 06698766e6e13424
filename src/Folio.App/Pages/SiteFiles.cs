namespace Folio.App.Pages;

/// <summary>
/// Files the embedded content server serves as they are, beside the built bundles: the sample web pages
/// (content/web, served under /web/: the in-app web view's start page and the pages sample content opens)
/// and the sample pages' own site files (a web texture's picture). Copied into the server's site folder
/// when the app starts, each file written under a name of its own and renamed into place, so an app
/// serving the same folder at the same moment sees the old file or the new one, never half of one.
/// </summary>
internal static class SiteFiles
{
    /// <summary>The folder of content/ with the sample web pages, and the one under the site they are served from.</summary>
    public const string WebFolder = "web";

    /// <summary>Copies the files of <paramref name="source"/> that the server serves into
    /// <paramref name="target"/>; files already there and the same are left alone. Nothing without a source.</summary>
    public static void CopyInto(string source, string target)
    {
        if (!Directory.Exists(source)) return;
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source))
        {
            var name = Path.GetFileName(file);
            if (!Folio.Server.Content.ContentFiles.Types.ContainsKey(Path.GetExtension(name))) continue; // only what is served
            var to = Path.Combine(target, name);
            var bytes = File.ReadAllBytes(file);
            if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) continue;
            var temp = to + ".part-" + Guid.NewGuid().ToString("N");
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, to, overwrite: true);
        }
    }
}
