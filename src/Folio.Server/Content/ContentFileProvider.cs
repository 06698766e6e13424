namespace Folio.Server.Content;

using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

/// <summary>
/// The content folder as the static-file middleware sees it: only regular files whose real path (every
/// symbolic link along the way followed) lies inside the folder, described by the real file so the
/// length sent is the file's own and not a link's. A path with any segment starting with a dot (a
/// hidden file or anything inside a hidden folder) is not found, nor is a folder. Folders are never
/// listed. Thread-safe: every call reads the file system afresh, so files added later are served.
/// </summary>
internal sealed class ContentFileProvider : IFileProvider
{
    private readonly string _root;

    public ContentFileProvider(string folder) => _root = RealPath(Path.GetFullPath(folder)) ?? throw new DirectoryNotFoundException($"content folder '{folder}' does not exist");

    public IFileInfo GetFileInfo(string subpath)
    {
        var segments = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.') || s.Contains('\\') || s.Contains('\0'))) return new NotFoundFileInfo(subpath);
        var real = RealPath(Path.Combine([_root, .. segments]));
        if (real is null || !real.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return new NotFoundFileInfo(subpath);
        var file = new FileInfo(real);
        return file.Exists && IsRegular(file) ? new PhysicalFileInfo(file) : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The path with every symbolic link resolved, segment by segment, or null when a part of it does not exist.</summary>
    internal static string? RealPath(string path)
    {
        var root = Path.GetPathRoot(path)!;
        var real = root;
        var pending = new Stack<string>(path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var hops = 0;
        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            if (segment == ".") continue;
            if (segment == "..")
            {
                real = Path.GetDirectoryName(real) ?? root;
                continue;
            }
            var next = Path.Combine(real, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists && info.LinkTarget is null) return null;
            if (info.LinkTarget is { } target)
            {
                // a loop of links ends here rather than going round for ever
                if (++hops > 40) return null;
                var absolute = Path.IsPathRooted(target) ? target : Path.Combine(real, target);
                var targetRoot = Path.GetPathRoot(absolute)!;
                foreach (var s in absolute[targetRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(s);
                real = targetRoot;
                continue;
            }
            real = next;
        }
        return real;
    }

    // a FIFO or device inside the folder would hang or leak a request: only files with data on disk
    private static bool IsRegular(FileInfo file) =>
        (file.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0;
}
