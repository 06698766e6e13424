namespace Folio.Engine.Resources;

/// <summary>A video file (MP4 or WebM) on disk, which the video player facility opens.</summary>
public sealed class VideoClip : Asset
{
    public VideoClip(string path) => Path = path;

    /// <summary>Full path of the video file.</summary>
    public string Path { get; }
}
