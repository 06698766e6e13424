namespace Folio.Engine.Http;

using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Folio.Engine.Bundles;

/// <summary>
/// Bundle files kept on disk by address and version, for bundle requests made with a version. A file's name
/// is the SHA-256 of the version and the address (so nothing from the address reaches the path); files are
/// written whole under a temporary name and then renamed, so a reader never sees half a file. A cached copy
/// that no longer loads is deleted and downloaded again. <see cref="Clear"/> removes every cached file; a
/// download that began before a clear does not store its file afterwards.
/// <para>The cache needs no start-up: <see cref="IsReady"/> is true at once. A folder that cannot be
/// written does not fail a request: the bundle is used without being kept, and a warning is logged.</para>
/// Thread: <see cref="Clear"/> on the main thread; reads and writes run on request workers.
/// </summary>
public sealed class BundleCache
{
    private const string Extension = ".bundle";
    private int _generation;

    public BundleCache(string folder) => Folder = folder;

    /// <summary>The folder of cached files (default under the user's cache folder).</summary>
    public string Folder { get; set; }

    public bool IsReady => true;

    /// <summary>How many clears have happened; a download stores its file only if none happened since it
    /// began.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>The file name a bundle is kept under: hex SHA-256 of "version\naddress".</summary>
    public static string KeyOf(string url, int version) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{version}\n{url}")));

    public string PathOf(string url, int version) => Path.Combine(Folder, KeyOf(url, version) + Extension);

    public bool Contains(string url, int version) => File.Exists(PathOf(url, version));

    /// <summary>Cached files and their total size.</summary>
    public (int Count, long Bytes) Usage()
    {
        if (!Directory.Exists(Folder)) return (0, 0);
        var files = new DirectoryInfo(Folder).GetFiles("*" + Extension);
        return (files.Length, files.Sum(f => f.Length));
    }

    /// <summary>Removes every cached file. Returns false when a file could not be deleted.</summary>
    public bool Clear()
    {
        Interlocked.Increment(ref _generation);
        if (!Directory.Exists(Folder)) return true;
        bool all = true;
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            var name = Path.GetFileName(file);
            if (!name.EndsWith(Extension, StringComparison.Ordinal)
                && !name.Contains(".tmp-", StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { all = false; }
        }
        return all;
    }

    /// <summary>The cached file opened for reading in place, or none. The file stays whole while it is read:
    /// a newer copy replaces it by a rename, and a clear only unlinks it. Worker thread.</summary>
    internal SafeFileHandle? TryOpen(string url, int version, long maxBytes)
    {
        SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(PathOf(url, version), FileMode.Open, FileAccess.Read,
                FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
            if (RandomAccess.GetLength(file) <= maxBytes) return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        file?.Dispose();
        return null;
    }

    internal void Remove(string url, int version)
    {
        try { File.Delete(PathOf(url, version)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Keeps <paramref name="bytes"/> under the address and version, unless the cache was cleared
    /// after <paramref name="generation"/>. Returns a warning text when the file could not be written. Worker
    /// thread.</summary>
    internal string? Store(string url, int version, ReadOnlySpan<byte> bytes, int generation)
    {
        if (Generation != generation) return null;
        var path = PathOf(url, version);
        var temp = $"{path}.tmp-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) f.Write(bytes);
            if (Generation != generation) { File.Delete(temp); return null; }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            return $"bundle cache: cannot keep {url} (version {version}) in {Folder}: {e.Message}";
        }
    }

    internal static BundleCache CreateDefault() => new(CacheFolders.Bundles);
}
