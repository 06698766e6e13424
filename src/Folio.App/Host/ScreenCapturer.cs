namespace Folio.App.Host;

using Folio.Engine;
using Folio.Platform.Device;
using Raylib_cs;

/// <summary>
/// The host's half of screen capture: when a capture is wanted, the drawn frame (everything, the GUI
/// included, before it is shown) is read back and handed to <see cref="ScreenCapture.Deliver"/>, which
/// saves it and calls the asker back. A frame with a device dialog in it is not taken (one open, or one
/// drawn in this frame and closed by a tap on it during the pass): the capture is of the app, so it waits
/// for the first frame drawn without one. Main thread, inside the frame's drawing.
/// </summary>
internal static class ScreenCapturer
{
    public static unsafe void TakeIfWanted(World world)
    {
        var capture = ScreenCapture.Of(world);
        if (!capture.IsWanted || DeviceDialogs.InThisFrame(world)) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            capture.Deliver(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
