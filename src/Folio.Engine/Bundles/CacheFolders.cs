namespace Folio.Engine.Bundles;

/// <summary>
/// Where the engine keeps files it makes: under $XDG_CACHE_HOME/folio (or ~/.cache/folio, or the system's
/// temporary folder when there is no home). Tests and tools point the bundle cache and the video folder
/// elsewhere through their own settings.
/// </summary>
public static class CacheFolders
{
    public static string Root { get; } = FindRoot();

    public static string Bundles => Path.Combine(Root, "bundles");

    public static string Videos => Path.Combine(Root, "videos");

    private static string FindRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "folio");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".cache", "folio");
        return Path.Combine(Path.GetTempPath(), "folio-cache");
    }
}
