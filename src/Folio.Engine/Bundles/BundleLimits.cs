namespace Folio.Engine.Bundles;

using Folio.Engine.Resources;

/// <summary>
/// Bounds on what one content bundle may hold. Bundles come from the network, so every size a bundle
/// states (entry count, entry sizes, picture sizes, nesting) is checked against these before the work it
/// implies is done; going past one is a fault of the bundle, reported with the entry or object at fault.
/// The defaults leave room for a page's content (a few videos, dozens of pictures, thousands of objects).
/// </summary>
public sealed record BundleLimits
{
    public static readonly BundleLimits Default = new();

    /// <summary>Largest bundle file, as downloaded.</summary>
    public long MaxArchiveBytes { get; init; } = 512L << 20;

    public int MaxEntries { get; init; } = 4096;

    /// <summary>Largest uncompressed size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 256L << 20;

    /// <summary>Largest uncompressed size of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 1L << 30;

    /// <summary>Largest uncompressed-to-compressed ratio of an entry bigger than <see cref="RatioFreeBytes"/>;
    /// a higher one is taken for a decompression bomb.</summary>
    public double MaxCompressionRatio { get; init; } = 200;

    /// <summary>Entries up to this size are not held to <see cref="MaxCompressionRatio"/> (a small JSON file
    /// of repeated text compresses far better than any real asset).</summary>
    public long RatioFreeBytes { get; init; } = 1 << 20;

    /// <summary>Largest manifest.json.</summary>
    public long MaxManifestBytes { get; init; } = 32L << 20;

    /// <summary>Deepest nesting of JSON in the manifest (object trees nest through "children").</summary>
    public int MaxJsonDepth { get; init; } = 160;

    public int MaxImageWidth { get; init; } = 8192;
    public int MaxImageHeight { get; init; } = 8192;

    /// <summary>Largest decoded picture in bytes (width x height x 4).</summary>
    public long MaxImagePixelBytes { get; init; } = 64L << 20;

    /// <summary>Largest vertex count of one model.</summary>
    public int MaxMeshVertices { get; init; } = 4_000_000;

    /// <summary>The picture bounds, for the picture decoder.</summary>
    public PictureLimits Pictures =>
        new() { MaxWidth = MaxImageWidth, MaxHeight = MaxImageHeight, MaxPixelBytes = MaxImagePixelBytes };

    /// <summary>The model bounds, for the model reader: the pictures inside a model are held to the same
    /// bounds as picture entries, and all of them together to one entry's size.</summary>
    public ModelLimits Models =>
        new() { MaxVertices = MaxMeshVertices, Pictures = Pictures, MaxPictureBytes = MaxImagePixelBytes };
}
