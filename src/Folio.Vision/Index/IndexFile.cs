namespace Folio.Vision.Index;

/// <summary>Sizes in a saved page index, for bounding the counts it states: a count is believed only
/// when the rest of the file can hold that many items, so a damaged or hostile count fails at once
/// instead of making the reader allocate for it.</summary>
internal static class IndexFile
{
    /// <summary>The least a page takes: four strings of at least their one-byte length, two sizes in
    /// metres, the picture's width and height and the feature count.</summary>
    public const int MinPageBytes = 4 + 2 * sizeof(double) + 3 * sizeof(int);

    /// <summary>A feature's point and descriptor.</summary>
    public const int FeatureBytes = 2 * sizeof(float) + Features.FeatureExtractor.DescriptorBytes;

    /// <summary>Bytes left to read.</summary>
    public static long Remaining(BinaryReader r) => r.BaseStream.Length - r.BaseStream.Position;

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A string as <see cref="BinaryWriter.Write(string)"/> wrote it (its byte length, then its
    /// UTF-8), its length believed only when the rest of the file holds that many bytes.</summary>
    public static string ReadString(BinaryReader r, string path)
    {
        var length = r.Read7BitEncodedInt();
        if (length < 0 || length > Remaining(r)) throw new InvalidDataException($"{path}: a string states {length} bytes, which the file cannot hold");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return StrictUtf8.GetString(bytes);
    }

    /// <summary>A page's size in metres, which is positive and finite.</summary>
    public static double ReadSize(BinaryReader r, string path)
    {
        var metres = r.ReadDouble();
        return metres > 0 && double.IsFinite(metres) ? metres : throw new InvalidDataException($"{path}: a page states a size of {metres} m");
    }

    /// <summary>Whether <paramref name="e"/> is what reading a damaged file throws: an I/O fault, a value out
    /// of range or too large for its type (an offset, a length or a size no saved index holds), text that
    /// is not UTF-8, a 7-bit length of more than five bytes.</summary>
    public static bool IsReadFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException or FormatException
            or IndexOutOfRangeException;
}
