namespace Folio.App.Host;

/// <summary>Finds the program's content folder (scenes, fonts, sample pages): the "content" folder beside
/// the program or above it (the repository's, when run from a build), else under the working folder.</summary>
internal static class ContentFolder
{
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        return null;
    }
}
