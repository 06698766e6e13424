namespace Folio.Pictures;

/// <summary>What a whole picture's header states: its format and its size in pixels.</summary>
public readonly record struct PictureHeader(PictureKind Kind, int Width, int Height)
{
    /// <summary>Bytes of the picture at <paramref name="channels"/> bytes a pixel.</summary>
    public long Bytes(int channels) => (long)Width * Height * channels;
}
