namespace Folio.Studio.Uploads;

using Folio.Engine.Resources;
using Folio.Vision;

/// <summary>
/// The checks an upload passes before the studio keeps it: the same ones the rest of the program makes,
/// called here and nowhere else in the studio. A page picture is read as the recognition service reads
/// an upload (JPEG or PNG, whole, 16 to 4096 x 4096 pixels, decoded in full); a picture placed on a page
/// as a bundle's picture is (8192 x 8192 and 64 MB of RGBA at most); a model as a bundle's model (its node
/// graph, then its meshes, against the model limits). Decoding runs one upload at a time, so uploads in
/// flight hold at most one decoded picture or model besides their bodies. Thread-safe.
/// </summary>
public static class UploadChecks
{
    /// <summary>Bytes a page picture may have (as the recognition service takes).</summary>
    public const long MaxPagePictureBytes = 8L << 20;

    /// <summary>Bytes a picture or model placed on a page may have.</summary>
    public const long MaxMediaBytes = 64L << 20;

    /// <summary>Bytes a clip may have: one bundle entry's bound.</summary>
    public const long MaxClipBytes = 256L << 20;

    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    /// <summary>The page picture's size in pixels and its file extension; <see cref="InvalidDataException"/> with the reason.</summary>
    public static async Task<(int Width, int Height, string Extension)> PagePicture(byte[] bytes, CancellationToken cancel)
    {
        var header = FrameDecoding.ReadHeader(bytes);
        await OneAtATime.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var decoded = FrameDecoding.Decode(bytes);
        }
        finally
        {
            OneAtATime.Release();
        }
        return (header.Width, header.Height, header.IsPng ? ".png" : ".jpg");
    }

    /// <summary>A picture placed on a page: its size in pixels.</summary>
    public static async Task<(int Width, int Height)> ContentPicture(byte[] bytes, string name, CancellationToken cancel)
    {
        await OneAtATime.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var pixels = PictureDecoder.DecodePixels(bytes, name);
            return (pixels.Width, pixels.Height);
        }
        catch (Exception e) when (e is not (InvalidDataException or OperationCanceledException or OutOfMemoryException))
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        finally
        {
            OneAtATime.Release();
        }
    }

    /// <summary>A model placed on a page (a GLB, or glTF whose buffers are inside it).</summary>
    public static async Task ContentModel(byte[] bytes, string name, CancellationToken cancel)
    {
        await OneAtATime.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            ModelFile.Read(name, bytes).Release();
        }
        catch (Exception e) when (e is not (OperationCanceledException or OutOfMemoryException))
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        finally
        {
            OneAtATime.Release();
        }
    }
}
