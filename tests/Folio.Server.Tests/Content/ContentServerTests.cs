/*
 * Sends real HTTP requests to a server over a folder tree built anew for each test.
 * InitializeAsync lays out one bundle to be served, beside files and links that must be refused,
 * adds an endpoint and starts the server. The tests compare status, headers and bytes with
 * _bundle, the same array that was written to disk. DisposeAsync stops the server before the tree
 * is deleted.
 */
namespace Folio.Server.Tests.Content;

using System.Net;
using System.Net.Http.Headers;
using Folio.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

/// <summary>The content server on 127.0.0.1: static bundle files with ranges and ETags, nothing outside
/// the folder, free ports, and endpoints added by other parts of the server.</summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the served folder and, next to it, a file that must stay out of reach, so that an
    /// escaping path or link has something real to find.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "folio-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    /// <summary>
    /// The cast wraps at 256 (index 37 gives 259, stored as 3), so the pattern repeats only every
    /// 256 bytes and a part cut at the wrong place, such as from 0 instead of 1000, does not match.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HttpClient _client = new();
    private ServerHost _server = null!;

    /// <summary>
    /// Creating the inner folder creates _root as well, so both exist before InitializeAsync writes
    /// to them.
    /// </summary>
    public ContentServerTests() => _folder = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "live"));
        File.WriteAllBytes(Path.Combine(_folder, "live", "LIVE-NYC-SAT-MORN.bundle"), _bundle);
        // This file and the next do exist, so a 404 for them is a refusal: one for the leading
        // dot, the other for its extension.
        File.WriteAllText(Path.Combine(_folder, ".secret.bundle"), "hidden");
        File.WriteAllText(Path.Combine(_folder, "notes.exe"), "not a content file");
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "outside");
        // links: one out of the folder (to a file and to a folder), one bundle that is a link to a bundle inside
        File.CreateSymbolicLink(Path.Combine(_folder, "escape.txt"), Path.Combine(_root, "outside.txt"));
        // Points to the parent of the served folder, so "up/outside.txt" names a real file without
        // any ".." in the address.
        Directory.CreateSymbolicLink(Path.Combine(_folder, "up"), _root);
        // The relative target is resolved from the link's own folder, so it stays inside the
        // served one.
        File.CreateSymbolicLink(Path.Combine(_folder, "latest.bundle"), Path.Combine("live", "LIVE-NYC-SAT-MORN.bundle"));
        Directory.CreateDirectory(Path.Combine(_folder, ".git"));
        File.WriteAllText(Path.Combine(_folder, ".git", "config.txt"), "hidden folder");
        var options = new ServerOptions { ContentFolder = _folder };
        // Endpoints have to be in the options before StartAsync is called with them.
        options.Endpoints.Add(app => app.MapGet("/api/health", () => Results.Text("ok")));
        _server = await ServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _client.Dispose();
        // A recursive delete removes links without following them, so "up", which leads back to
        // _root, causes no loop.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Worked out at each use, because the port is known only after the server has started.
    /// </summary>
    private Uri Bundle => _server.UrlOf("live/LIVE-NYC-SAT-MORN.bundle");

    [Fact]
    public async Task Get_BundleFile_ServedWholeWithAnETag()
    {
        using var response = await _client.GetAsync(Bundle);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType!.MediaType);
        Assert.NotNull(response.Headers.ETag);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl.ToString());
    }

    [Fact]
    public async Task Get_WithRangeAndETag_AnswersPartOrNotModified()
    {
        using var whole = await _client.GetAsync(Bundle);
        var etag = whole.Headers.ETag!;

        using var part = new HttpRequestMessage(HttpMethod.Get, Bundle);
        part.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var partial = await _client.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        // An HTTP range includes both ends, a C# range leaves out its end: 1000-1999 and
        // 1000..2000 are the same 1000 bytes.
        Assert.Equal(_bundle[1000..2000], await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes 1000-1999/5000", partial.Content.Headers.ContentRange!.ToString());

        // A request message can be sent only once, so each step builds a new one.
        using var again = new HttpRequestMessage(HttpMethod.Get, Bundle);
        again.Headers.IfNoneMatch.Add(etag);
        using var notModified = await _client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var resume = new HttpRequestMessage(HttpMethod.Get, Bundle);
        // Open-ended, from byte 4000 to the end. With a matching tag the answer would be the last
        // 1000 bytes; the tag in If-Range does not match, so the range is ignored.
        resume.Headers.Range = new RangeHeaderValue(4000, null);
        resume.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));
        using var changed = await _client.SendAsync(resume);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode); // the copy changed: the whole file again
    }

    /// <summary>
    /// The cases cover a missing name, a dot file, an extension that is not served, a folder, ".."
    /// behind an encoded slash, links leading outside, and a file in a dot folder.
    /// </summary>
    [Theory]
    [InlineData("missing.bundle")]
    [InlineData(".secret.bundle")]
    [InlineData("notes.exe")]
    [InlineData("live/")]
    [InlineData("..%2Foutside.txt")]
    [InlineData("live/..%2F..%2Foutside.txt")]
    [InlineData("escape.txt")]
    [InlineData("up/outside.txt")]
    [InlineData(".git/config.txt")]
    public async Task Get_AnythingButAContentFile_IsNotFound(string path)
    {
        // Joined as text so that the path goes out as written: Uri leaves %2F encoded and does not
        // fold the ".." away before the server sees it.
        using var response = await _client.GetAsync(new Uri(_server.BaseUrl + path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Get_BundleThatIsALinkInsideTheFolder_SentWholeAtTheTargetsLength()
    {
        // the link's own length (a few bytes) once cut the body short while the client saw success
        using var response = await _client.GetAsync(_server.UrlOf("latest.bundle"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Start_TwoServersOnFreePorts_EachServesAndAddedEndpointsAnswer()
    {
        await using var second = await ServerHost.StartAsync(new ServerOptions { ContentFolder = _folder });

        Assert.NotEqual(_server.Port, second.Port);
        Assert.Equal(_bundle, await _client.GetByteArrayAsync(second.UrlOf("live/LIVE-NYC-SAT-MORN.bundle")));
        // Only the first server was given this endpoint; the second has the files alone.
        Assert.Equal("ok", await _client.GetStringAsync(_server.UrlOf("api/health")));
        // A port in use and a missing folder both fail the start itself, so the caller learns of
        // them before any request.
        await Assert.ThrowsAsync<IOException>(() => ServerHost.StartAsync(new ServerOptions { ContentFolder = _folder, Port = _server.Port }));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ServerHost.StartAsync(new ServerOptions { ContentFolder = Path.Combine(_folder, "none") }));
    }
}
