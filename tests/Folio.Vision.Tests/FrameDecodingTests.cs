namespace Folio.Vision.Tests;

public sealed class FrameDecodingTests
{
    private static CameraFrame Pattern()
    {
        var bgr = new byte[64 * 48 * 3];
        for (var i = 0; i < bgr.Length; i += 3)
        {
            var p = i / 3;
            (bgr[i], bgr[i + 1], bgr[i + 2]) = ((byte)(p % 64 * 4), (byte)(p / 64 * 5), 200);
        }
        return new CameraFrame(64, 48, bgr, 1);
    }

    [Fact]
    public void Decode_Png_GivesTheSamePixelsInBgrOrder()
    {
        var frame = Pattern();
        var decoded = FrameDecoding.Decode(FrameEncoding.ToPng(frame));
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        Assert.Equal(frame.Bgr, decoded.Bgr);
    }

    [Theory]
    [InlineData("jpeg", 0.1)]
    [InlineData("jpeg", 0.5)]
    [InlineData("jpeg", 0.99)]
    [InlineData("png", 0.3)]
    [InlineData("png", 0.98)]
    public async Task Decode_CutOffPicture_RefusedRatherThanWaitedOn(string format, double keep)
    {
        // the managed decoder never returns on a cut-off picture, so the structure check must refuse it
        var whole = format == "png" ? FrameEncoding.ToPng(Pattern()) : FrameEncoding.ToJpeg(Pattern());
        var cut = whole[..(int)(whole.Length * keep)];
        var decoding = Task.Run(() => Assert.Throws<InvalidDataException>(() => FrameDecoding.Decode(cut)));
        await decoding.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void Decode_PngWithFlippedByte_RefusedByItsChecksum()
    {
        var png = FrameEncoding.ToPng(Pattern());
        png[png.Length / 2] ^= 0x40;
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => FrameDecoding.Decode(png)).Message);
    }
}
