namespace Folio.Platform.Video;

/// <summary>Where a <see cref="VideoPlayer"/> puts the pictures it decodes.</summary>
public enum VideoOutput
{
    /// <summary>Decoded, but shown nowhere: the pictures are only in <see cref="VideoPlayer.FrameTexture"/>.</summary>
    None = 0,

    /// <summary>Into the main texture of the own copy of the material of the mesh renderer on the same
    /// object.</summary>
    MaterialOverride = 1,

    /// <summary>Into <see cref="VideoPlayer.targetTexture"/>, scaled to its size.</summary>
    RenderTexture = 2,
}
