namespace Folio.Platform.Video;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSourceKind
{
    /// <summary>A video clip asset: a video entry of a content bundle or a file of the scene folder.</summary>
    Clip = 0,

    /// <summary>An http or https address, streamed while it plays (never downloaded first).</summary>
    Url = 1,
}
