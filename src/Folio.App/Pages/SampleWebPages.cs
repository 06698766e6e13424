namespace Folio.App.Pages;

/// <summary>
/// The sample web pages (content/web) that the embedded content server serves under /web/: the start page
/// of the in-app web view and the pages that sample content opens. Copied into the server's site folder
/// when the app starts, each file written under a name of its own and renamed into place, so an app
/// serving the same folder at the same moment sees the old file or the new one, never half of one.
/// </summary>
internal static class SampleWebPages
{
    public const string Folder = "web";

    /// <summary>Copies the pages under <paramref name="contentRoot"/> into <paramref name="site"/>/web; the files
    /// already there and the same are left alone.</summary>
    public static void CopyInto(string contentRoot, string site)
    {
        var source = Path.Combine(contentRoot, Folder);
        if (!Directory.Exists(source)) return;
        var target = Path.Combine(site, Folder);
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
