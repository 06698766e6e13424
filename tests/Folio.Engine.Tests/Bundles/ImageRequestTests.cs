/*
 * Checks the path of a picture from a URL into a texture. Each test puts files in the loopback
 * server's folder, sends an image request from a fresh world, and lets Frames.UntilDone step that
 * world until the request is done. Only then are Error and LoadInto examined, since the result
 * arrives while frames run. xUnit builds a new instance for each test, so no server or folder
 * carries over.
 */
namespace Folio.Engine.Tests.Bundles;

using Folio.Engine.Resources;

/// <summary>Pictures downloaded from the loopback server into textures.</summary>
public sealed class ImageRequestTests : IAsyncLifetime, IDisposable
{
    private readonly BundleSource _source = new();
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body starts.
    /// </summary>
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _source.Dispose();

    [Fact]
    public void ImageRequest_Png_LoadsIntoTextureReplacingItsSizeAndPixels()
    {
        var url = _server.Put("prices1.png", BundleSource.Png(5, 2));
        using var world = Frames.NewWorld(_source.Root);
        var texture = new Texture(4, 4);
        // Kept so that the reload can be seen as a change of Version, without relying on its exact
        // new value.
        int version = texture.Version;

        var request = world.Http.RequestImage(url).Send();
        Frames.UntilDone(world, request);

        Assert.Null(request.Error);
        Assert.True(request.LoadInto(texture));
        Assert.Equal((5, 2), (texture.Width, texture.Height));
        // The last four bytes are one RGBA pixel, the one at x = 4, y = 1 of the 5x2 picture. Its
        // first two values match those coordinates, so a wrong width or row order would show here.
        Assert.Equal(new byte[] { 4, 1, 7, 255 }, texture.Pixels[^4..]);
        Assert.NotEqual(version, texture.Version);
        Assert.Equal(request.Bytes!.Length, new FileInfo(Path.Combine(_server.Folder, "prices1.png")).Length);
    }

    [Theory]
    [InlineData("wide.png", "is 9000x1, more than the 8192x8192 allowed")]
    [InlineData("page.txt", "not a PNG or JPEG picture")]
    [InlineData("none.png", "HTTP 404")]
    public void ImageRequest_BadPicture_GivesErrorAndLeavesTextureAsItWas(string name, string expected)
    {
        // Both files are put for every case, while none.png is never written, which is what yields
        // the 404. The wide picture breaks the limit on one side only: 9000 is over 8192, 1 is
        // not.
        _server.Put("wide.png", BundleSource.Png(9000, 1));
        _server.Put("page.txt", BundleSource.Text("<html></html>"));
        using var world = Frames.NewWorld(_source.Root);
        var texture = new Texture(4, 4);

        var request = world.Http.RequestImage(_server.Url(name)).Send();
        Frames.UntilDone(world, request);

        Assert.Contains(expected, request.Error);
        Assert.False(request.LoadInto(texture));
        // A new texture starts at version 0, so 0 here shows that the refused load did not touch
        // it.
        Assert.Equal((4, 4, 0), (texture.Width, texture.Height, texture.Version));
    }

    [Fact]
    public void AddressMap_SendsRequestsForTheNamedOriginToTheServerThatAnswers()
    {
        _server.Put("prices1.png", BundleSource.Png(3, 3));
        using var world = Frames.NewWorld(_source.Root);
        // content names a server on a port where nothing answers; the map sends it to the loopback server
        const string named = "http://127.0.0.1:9/";
        // Replaces a prefix that ends in a slash, so this base address has to bring its own slash
        // before the file name.
        var served = _server.Url("");
        world.Http.AddressMap = url => url.Replace(named, served, StringComparison.Ordinal);
        var texture = new Texture(4, 4);

        var request = world.Http.RequestImage(named + "prices1.png").Send();
        Frames.UntilDone(world, request);

        Assert.Null(request.Error);
        Assert.True(request.LoadInto(texture));
        Assert.Equal((3, 3), (texture.Width, texture.Height));
        // Only the Url is read, so the request is released without being sent.
        var other = world.Http.RequestImage("http://example.invalid/x.png");
        Assert.Equal("http://example.invalid/x.png", other.Url);   // addresses it does not change stay as given
        other.Release();
    }
}
