namespace Folio.Engine.Resources;

/// <summary>
/// Bounds on one picture from outside, checked against the size its header states before any pixel is
/// decoded. The defaults take any picture up to 8192 pixels a side; content bundles pass their own
/// (<see cref="Bundles.BundleLimits.Pictures"/>).
/// </summary>
public sealed record PictureLimits
{
    public static readonly PictureLimits Default = new();

    public int MaxWidth { get; init; } = 8192;
    public int MaxHeight { get; init; } = 8192;

    /// <summary>Largest decoded picture in bytes (width x height x 4).</summary>
    public long MaxPixelBytes { get; init; } = 8192L * 8192 * 4;
}
