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
}
