/*
 * Makes one faulty download per named case and checks that it ends in an error and leaves no
 * bundle, object, texture, video or cache entry behind. UrlFor turns the fault name into a URL,
 * either by breaking the connection or address, or by publishing a bad body on the loopback
 * server. Fetcher.Run then steps a world until the routine ends, and the test reads the error from
 * the fetcher and the leftovers from the world. The fault names are plain strings shared by the
 * test data and UrlFor, so both must change together.
 */
namespace Folio.Engine.Tests.Bundles;

using System.Net;
using System.Net.Sockets;

/// <summary>Every way a download can go wrong ends with an error text, no bundle, and nothing left loaded.</summary>
public sealed class BundleRequestFailureTests : IAsyncLifetime, IDisposable
{
    private readonly BundleSource _source = new();
    private LoopbackServer _server = null!;

    private const string Manifest = """{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page" } } }""";

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Puts the components on the root object, which is why the expected errors name 'Page'. The
    /// double braces are the only hole in the string; single ones are JSON.
    /// </summary>
    private static string Tree(string components) => $$"""
        { "format": 1, "main": "Page", "assets": { "Page": { "name": "Page", "children": [ { "name": "Label" } ],
          "components": [ {{components}} ] } } }
        """;

    /// <summary>
    /// Faults of transport, address or whole archive return from the first switch. The rest share
    /// one hand-made archive with a flaw either in the manifest or in one extra entry. A name that
    /// matches nothing serves a bundle without a flaw, and its test then fails for want of an
    /// error.
    /// </summary>
    private string UrlFor(string fault)
    {
        var good = File.ReadAllBytes(_source.Pack("good", Manifest));
        switch (fault)
        {
            case "not found": return _server.Url("missing.bundle");
            case "refused": return $"http://127.0.0.1:{ClosedPort()}/page.bundle";
            case "cut short": return LoopbackServer.CutShort(good);
            case "not http": return "ftp://127.0.0.1/page.bundle";
            // A zip keeps its directory at the end, so the first half arrives as a complete
            // response but cannot be opened as an archive.
            case "truncated zip": return _server.Put("page.bundle", good[..(good.Length / 2)]);
            case "not a zip": return _server.Put("page.bundle", BundleSource.Text("<html>not found</html>"));
            case "no manifest": return _server.Put("page.bundle", BundleSource.RawZip(("readme.png", BundleSource.Png(1, 1))));
        }
        var manifest = fault switch
        {
            "unknown component" => Tree("""{ "type": "Rocket" }"""),
            "missing object" => Tree("""{ "type": "Surface", "settings": { "target": { "ref": "Page/Nowhere" } } }"""),
            "missing asset" => Tree("""{ "type": "Surface", "settings": { "picture": { "asset": "gone.png" } } }"""),
            "wrong setting" => Tree("""{ "type": "Surface", "settings": { "speed": "fast" } }"""),
            _ => Manifest,
        };
        // Built with RawZip because the packer refuses such content. The clip comes before any bad
        // entry, which gives the check for leftover videos something to catch.
        var entries = new List<(string, byte[])> { ("manifest.json", BundleSource.Text(manifest)), ("clip.mp4", _source.Mp4()) };
        if (fault == "escaping entry") entries.Add(("../../evil.png", BundleSource.Png(1, 1)));
        if (fault == "absolute entry") entries.Add(("/etc/evil.png", BundleSource.Png(1, 1)));
        // Only the width breaks the 8192 limit; a height of 1 keeps the picture small.
        if (fault == "oversized image") entries.Add(("wide.png", BundleSource.Png(9000, 1)));
        if (fault == "unknown entry kind") entries.Add(("run.sh", BundleSource.Text("rm -rf /")));
        return _server.Put("page.bundle", BundleSource.RawZip(entries.ToArray()));
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, whose number is known only after Start. Once
        // the listener stops, a connection to that port is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData("not found", "HTTP 404")]
    [InlineData("refused", "cannot connect to 127.0.0.1:")]
    [InlineData("cut short", "ended after")]
    [InlineData("not http", "is not an http or https address")]
    [InlineData("truncated zip", "the archive is damaged")]
    [InlineData("not a zip", "the archive is damaged")]
    [InlineData("no manifest", "it has no manifest.json")]
    [InlineData("escaping entry", "entry name '../../evil.png' has an empty, '.' or '..' part")]
    [InlineData("absolute entry", "entry name '/etc/evil.png' is an absolute path")]
    [InlineData("oversized image", "entry 'wide.png': the picture is 9000x1, more than the 8192x8192 allowed")]
    [InlineData("unknown entry kind", "entry 'run.sh': a bundle holds only")]
    [InlineData("unknown component", "object 'Page': unknown component type 'Rocket'")]
    [InlineData("missing object", "object 'Page': setting 'Surface.target': reference to a missing object 'Page/Nowhere'")]
    [InlineData("missing asset", "object 'Page': setting 'Surface.picture': missing Texture asset 'gone.png'")]
    [InlineData("wrong setting", "object 'Page': setting 'Surface.speed': expected a number")]
    public void Request_FaultyDownload_GivesErrorTextAndLeavesNothingLoaded(string fault, string expected)
    {
        var url = UrlFor(fault);
        using var world = Frames.NewWorld(_source.Root);

        var fetcher = Fetcher.Run(world, url);

        Assert.Contains(expected, fetcher.Error);
        Assert.Null(fetcher.Bundle);
        Assert.Null(fetcher.Instance);
        Assert.Empty(world.Bundles.Loaded);
        Assert.Equal(0, world.Bundles.LiveTextureCount);
        // Loader is the object Fetcher.Run creates for itself; any other root would come from a
        // half-built bundle.
        Assert.Equal(["Loader"], world.Roots.Select(r => r.Name));
        var videos = world.Bundles.VideoFolder;
        // Faults that end before decoding may never create the folder, so a missing folder counts
        // as empty.
        Assert.True(!Directory.Exists(videos) || Directory.GetFiles(videos).Length == 0, "a video of a failed bundle was left on disk");
    }

    /// <summary>A versioned download is written to the cache while it decodes: one that does not decode is
    /// not kept.</summary>
    [Theory]
    [InlineData("truncated zip")]
    [InlineData("no manifest")]
    [InlineData("oversized image")]
    public void VersionedRequest_FaultyDownload_IsNotKeptInTheCache(string fault)
    {
        // These faults reach the client as complete responses and fail only in decoding, at the
        // archive, the manifest and a picture in turn.
        var url = UrlFor(fault);
        using var world = Frames.NewWorld(_source.Root);

        var fetcher = Fetcher.Run(world, url, version: 1);

        Assert.NotNull(fetcher.Error);
        Assert.False(world.Http.Cache.Contains(url, 1));
        // Contains looks up this URL and version only; the count also catches an entry left under
        // another key.
        Assert.Equal(0, world.Http.Cache.Usage().Count);
    }
}
