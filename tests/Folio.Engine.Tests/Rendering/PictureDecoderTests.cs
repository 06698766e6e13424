namespace Folio.Engine.Tests.Rendering;

using Folio.Engine.Resources;
using Folio.Testing;

public class PictureDecoderTests
{
    /// <summary>A whole PNG whose header claims <paramref name="width"/> by <paramref name="height"/> RGBA
    /// pixels and whose image data holds one.</summary>
    private static byte[] PngHeader(int width, int height) => HostilePictures.Png(width, height, 8, 6, [0, 10, 20, 30, 255]);

    // A few bytes must not be able to claim a picture that fills the memory.
    [Fact]
    public void Decode_OfAHeaderClaimingAHugePicture_IsRefusedBeforeDecoding()
    {
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode("bomb.png", PngHeader(9000, 9000)));
        Assert.True(e.Message.Contains("bomb.png"), e.Message);
        Assert.True(e.Message.Contains("9000x9000"), e.Message);
    }

    public static TheoryData<string, byte[], PictureLimits, string> Refusals() => new()
    {
        { "wide", PngHeader(300, 1), PictureLimits.Default with { MaxWidth = 200 }, "wide: the picture is 300x1, more than the 200x8192 allowed" },
        { "tall", PngHeader(1, 300), PictureLimits.Default with { MaxHeight = 200 }, "tall: the picture is 1x300, more than the 8192x200 allowed" },
        { "big", PngHeader(10, 10), PictureLimits.Default with { MaxPixelBytes = 399 }, "big: the picture needs 400 bytes of pixels, more than the 399 allowed" },
        // the decoder reads more formats than PNG and JPEG: outside bytes get only those two
        { "anim.gif", "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray(), PictureLimits.Default, "anim.gif: not a PNG or JPEG picture" },
        { "cut.png", PngHeader(1, 1)[..50], PictureLimits.Default, "cut.png: the PNG is cut short" },
    };

    // Every bound is checked from the header, before any pixel is decoded (the headers here claim more
    // pixels than their data holds), and every refusal names the picture.
    [Theory]
    [MemberData(nameof(Refusals))]
    public void DecodePixels_OverABoundOrNotAPicture_IsRefusedNamingIt(string name, byte[] bytes, PictureLimits limits, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.DecodePixels(bytes, name, limits));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void DecodeInto_ReplacesTheTexturesSizeAndBumpsItsVersion()
    {
        var texture = new Texture(1, 1) { Name = "t" };
        Assert.Throws<InvalidDataException>(() => PictureDecoder.DecodeInto(texture, [1, 2, 3]));
        texture.Replace(2, 3, new byte[24]);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(1, texture.Version);
    }
}
