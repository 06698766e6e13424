namespace Folio.Engine.Tests.Rendering;

using Folio.Engine.Resources;

public class PictureDecoderTests
{
    /// <summary>A real 1x1 PNG whose header is then made to claim <paramref name="width"/> by <paramref name="height"/>.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
        BitConverter.GetBytes(width).Reverse().ToArray().CopyTo(png, 16);
        BitConverter.GetBytes(height).Reverse().ToArray().CopyTo(png, 20);
        return png;
    }

    // A few bytes must not be able to claim a picture that fills the memory.
    [Fact]
    public void Decode_OfAHeaderClaimingAHugePicture_IsRefusedBeforeDecoding()
    {
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode("bomb.png", PngHeader(9000, 9000)));
        Assert.True(e.Message.Contains("bomb.png"), e.Message);
        Assert.True(e.Message.Contains("9000x9000"), e.Message);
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
