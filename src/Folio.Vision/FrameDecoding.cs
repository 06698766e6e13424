namespace Folio.Vision;

using Folio.Vision.Features;
using StbImageSharp;

/// <summary>Camera pictures from JPEG or PNG bytes that came from outside (uploads to the recognition
/// service). Decoding is managed code: the bytes never reach a native decoder. The picture must be
/// whole (see <see cref="PictureStructure"/>: the decoder would wait forever on a cut-off one), and its
/// size is read from its header and checked against <see cref="MaxPixels"/> before any pixel is decoded.
/// Thread-safe.</summary>
public static class FrameDecoding
{
    /// <summary>The largest picture accepted: 4096 x 4096.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The picture as a BGR frame (sequence 0); <see cref="InvalidDataException"/> with a
    /// reason when the bytes are not a JPEG or PNG picture or the picture is too large.</summary>
    public static CameraFrame Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsJpeg(bytes) && !IsPng(bytes)) throw new InvalidDataException("the picture is neither JPEG nor PNG");
        if ((IsJpeg(bytes) ? PictureStructure.CheckJpeg(bytes) : PictureStructure.CheckPng(bytes)) is { } broken)
            throw new InvalidDataException(broken);
        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false))
            info = ImageInfo.FromStream(header);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new InvalidDataException("the picture's header is unreadable");
        if ((long)i.Width * i.Height > MaxPixels)
            throw new InvalidDataException($"the picture is {i.Width}x{i.Height}; at most {MaxPixels} pixels are accepted");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the picture cannot be decoded: {e.Message}", e);
        }
        if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != image.Width * image.Height * 3)
            throw new InvalidDataException("the picture cannot be decoded");
        var bgr = image.Data;
        for (var p = 0; p < bgr.Length; p += 3) (bgr[p], bgr[p + 2]) = (bgr[p + 2], bgr[p]);
        return new CameraFrame(image.Width, image.Height, bgr, 0);
    }

    private static bool IsJpeg(byte[] b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';
}
