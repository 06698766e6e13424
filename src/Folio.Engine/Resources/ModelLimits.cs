namespace Folio.Engine.Resources;

/// <summary>
/// Bounds on one model file from outside (<see cref="ModelFile"/>). The node graph is bounded separately,
/// before the file is parsed (<see cref="GltfGuard"/>). Content bundles pass their own
/// (<see cref="Bundles.BundleLimits.Models"/>).
/// </summary>
public sealed record ModelLimits
{
    public static readonly ModelLimits Default = new();

    /// <summary>Largest vertex count of one model, all its primitives together.</summary>
    public int MaxVertices { get; init; } = 4_000_000;

    /// <summary>Bounds on each picture the model's materials use.</summary>
    public PictureLimits Pictures { get; init; } = PictureLimits.Default;

    /// <summary>Largest decoded size of all the model's pictures together (each is width x height x 4 bytes),
    /// so that many small, highly compressed pictures cannot add up to more than the memory.</summary>
    public long MaxPictureBytes { get; init; } = 256L << 20;
}
