namespace Folio.Engine.Bundles;

using System.IO.Compression;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The entries of a bundle's zip archive, read into memory under every bound of <see cref="BundleLimits"/>.
/// Entry names are only ever keys: they never become file paths. A name that would escape a folder if it
/// were one ("../x", "/x", "C:x", "a\\b"), a duplicate name, or an entry over a bound makes the whole
/// archive a fault. Thread: any; it touches no engine state.
/// </summary>
public sealed class BundleArchive
{
    public const string ManifestName = "manifest.json";
    private const int MaxNameLength = 240;

    private readonly Dictionary<string, byte[]> _entries;

    private BundleArchive(string name, Dictionary<string, byte[]> entries)
    {
        Name = name;
        _entries = entries;
    }

    /// <summary>What the bundle is called in messages (its address or file name).</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, byte[]> Entries => _entries;

    public long TotalBytes => _entries.Values.Sum(e => (long)e.Length);

    /// <summary>Reads every entry of <paramref name="data"/>; throws <see cref="BundleFormatException"/> on any fault.
    /// <paramref name="read"/>, when given, hears each entry as soon as it is read and checked, in the
    /// archive's order, so that work on it can start while the rest are read.</summary>
    public static BundleArchive Read(ReadOnlyMemory<byte> data, string name, BundleLimits limits,
        Action<string, byte[]>? read = null)
    {
        // the archive reads the caller's buffer in place; memory that is not an array's is copied once
        var array = MemoryMarshal.TryGetArray(data, out var segment) ? segment : new ArraySegment<byte>(data.ToArray());
        using var stream = new MemoryStream(array.Array!, array.Offset, array.Count, writable: false);
        return Read(stream, name, limits, read);
    }

    /// <summary>As <see cref="Read(ReadOnlyMemory{byte}, string, BundleLimits, Action{string, byte[]}?)"/> from an
    /// open file (a cached bundle, read in place), which stays the caller's.</summary>
    public static BundleArchive Read(SafeFileHandle file, string name, BundleLimits limits,
        Action<string, byte[]>? read = null)
    {
        long length;
        try { length = RandomAccess.GetLength(file); }
        catch (IOException e) { throw Damaged(name, e); }
        using var stream = new FileWindowStream(file, length);
        return Read(stream, name, limits, read);
    }

    private static BundleArchive Read(Stream data, string name, BundleLimits limits, Action<string, byte[]>? read)
    {
        long length = data.Length;
        if (length > limits.MaxArchiveBytes)
            throw new BundleFormatException($"{name}: the bundle is {length} bytes, more than the " +
                $"{limits.MaxArchiveBytes} allowed");
        if (length == 0) throw new BundleFormatException($"{name}: not a content bundle: the file is empty");
        try
        {
            using var zip = new ZipArchive(data, ZipArchiveMode.Read, leaveOpen: true);
            if (zip.Entries.Count > limits.MaxEntries)
                throw new BundleFormatException($"{name}: {zip.Entries.Count} entries, more than the " +
                    $"{limits.MaxEntries} allowed");
            // every bound is checked on what the archive states before any entry is read
            var names = new HashSet<string>(StringComparer.Ordinal);
            var files = new List<ZipArchiveEntry>();
            long total = 0, compressed = 0;
            foreach (var entry in zip.Entries)
            {
                var entryName = entry.FullName;
                if (entryName.EndsWith('/') && entry.Length == 0) continue; // a folder
                CheckName(name, entryName);
                if (!names.Add(entryName))
                    throw new BundleFormatException($"{name}: entry '{entryName}' appears twice");
                if (entry.Length > limits.MaxEntryBytes)
                    throw new BundleFormatException($"{name}: entry '{entryName}' is {entry.Length} bytes, more than " +
                        $"the {limits.MaxEntryBytes} allowed");
                total += entry.Length;
                compressed += entry.CompressedLength;
                if (total > limits.MaxTotalBytes)
                    throw new BundleFormatException($"{name}: the entries come to more than the " +
                        $"{limits.MaxTotalBytes} bytes allowed");
                if (entry.Length > limits.RatioFreeBytes
                    && entry.Length > entry.CompressedLength * limits.MaxCompressionRatio)
                    throw new BundleFormatException($"{name}: entry '{entryName}' expands " +
                        $"{entry.Length / Math.Max(1, entry.CompressedLength)} times, more than the " +
                        $"{limits.MaxCompressionRatio} allowed");
                files.Add(entry);
            }
            // the whole archive is held to the ratio one entry is: many entries, each small enough to
            // expand freely, would otherwise add up to a bomb
            if (total > limits.RatioFreeBytes && total > compressed * limits.MaxCompressionRatio)
                throw new BundleFormatException($"{name}: the entries together expand " +
                    $"{total / Math.Max(1, compressed)} times, more than the {limits.MaxCompressionRatio} allowed");
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in files)
            {
                var bytes = ReadEntry(name, entry);
                entries.Add(entry.FullName, bytes);
                read?.Invoke(entry.FullName, bytes);
            }
            return new BundleArchive(name, entries);
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw Damaged(name, e);
        }
    }

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException or IOException or NotSupportedException or ArgumentException;

    private static BundleFormatException Damaged(string name, Exception e) =>
        new($"{name}: not a content bundle: the archive is damaged ({e.Message})", e);

    /// <summary>Throws when <paramref name="entryName"/> is not a plain relative name of segments.</summary>
    public static void CheckName(string bundle, string entryName)
    {
        string? fault = null;
        if (entryName.Length == 0) fault = "is empty";
        else if (entryName.Length > MaxNameLength) fault = $"is longer than {MaxNameLength} characters";
        else if (entryName.Contains('\\')) fault = "contains a backslash";
        else if (entryName.Contains(':')) fault = "contains a colon";
        else if (entryName.Any(char.IsControl)) fault = "contains a control character";
        else if (entryName.StartsWith('/')) fault = "is an absolute path";
        else if (entryName.Split('/').Any(s => s is "" or "." or "..")) fault = "has an empty, '.' or '..' part";
        if (fault is not null) throw new BundleFormatException($"{bundle}: entry name '{Printable(entryName)}' " +
            $"{fault}; entry names are plain relative names");
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private static byte[] ReadEntry(string bundle, ZipArchiveEntry entry)
    {
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length); // filled whole below, or a fault
        using var s = entry.Open();
        int read = 0;
        while (read < bytes.Length)
        {
            int n = s.Read(bytes, read, bytes.Length - read);
            if (n == 0) throw new BundleFormatException($"{bundle}: entry '{entry.FullName}' ends after {read} of " +
                $"its {bytes.Length} bytes");
            read += n;
        }
        // the stated length is what the bounds were checked against: more data than that is a fault. The
        // archive reader stops at the stated length without a word, so the checksum tells: data cut to a
        // smaller stated length does not match the checksum of the whole
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) != 0 || System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
            throw new BundleFormatException($"{bundle}: entry '{entry.FullName}' does not hold the {bytes.Length} " +
                "bytes it states (its checksum does not match)");
        return bytes;
    }
}
