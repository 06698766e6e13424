namespace Folio.Platform.AR;

using System.Collections.Concurrent;
using Folio.Vision;

/// <summary>
/// Page databases shared by the AR components of a process (the desk picture and the trackers read the
/// same file), loaded once per full path. Relative paths are tried against the working directory, then
/// against the program's directory and each directory above it, so a checkout's content/ folder is found
/// from its build output as well.
/// </summary>
public static class PageDatabases
{
    private static readonly ConcurrentDictionary<string, Lazy<PageDatabase>> Loaded = new(StringComparer.Ordinal);

    /// <summary>The database at <paramref name="path"/>; throws <see cref="FileNotFoundException"/> naming
    /// the places searched, or <see cref="InvalidDataException"/> for a file that is not a page database.</summary>
    public static PageDatabase Get(string path)
    {
        var full = Resolve(path);
        var lazy = Loaded.GetOrAdd(full, f => new Lazy<PageDatabase>(() => PageDatabase.Load(f)));
        try
        {
            return lazy.Value;
        }
        catch
        {
            Loaded.TryRemove(full, out _); // a fixed file can be read on the next try
            throw;
        }
    }

    /// <summary>The full path of an existing file for <paramref name="path"/>.</summary>
    public static string Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new FileNotFoundException("no page database path is set");
        if (Path.IsPathRooted(path))
            return File.Exists(path) ? Path.GetFullPath(path) : throw new FileNotFoundException("page database " +
                $"{path} does not exist", path);
        var fromWorking = Path.GetFullPath(path);
        if (File.Exists(fromWorking)) return fromWorking;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, path);
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        }
        throw new FileNotFoundException($"page database {path} was found neither under " +
            $"{Environment.CurrentDirectory} nor above {AppContext.BaseDirectory}", path);
    }
}
