/*
 * Posts pictures to the recognition address of a running server and checks the status and the JSON
 * that come back. View renders a photo of a page on a simulated desk, Post sends bytes and returns
 * status and body, and the tests compare these with the database and with the pose the photo was
 * drawn from. The cases run from recognised pages and a bare desk to broken, oversized and
 * unusable bodies, and end with the health address. The server, desk and database come from a
 * fixture shared by the class.
 */
namespace Folio.Server.Tests.Recognition;

using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Server.Recognition;
using Folio.Testing;
using Folio.Vision;

public sealed class RecognitionEndpointTests(RecognitionServerFixture server) : IClassFixture<RecognitionServerFixture>
{
    private Uri Recognize => server.Server.UrlOf("api/recognize");

    /// <summary>
    /// Parses the body whatever the status, so an answer with an empty or non-JSON body fails the
    /// calling test. Clone makes the element independent of its document.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(byte[] body, string contentType)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await server.Client.PostAsync(Recognize, content);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        return (response.StatusCode, json);
    }

    /// <summary>
    /// The photo test computes the true corners from the same values (0.6, 20 and 5); change a
    /// default here and that pose must change with it.
    /// </summary>
    private CameraFrame View(string id, double fraction = 0.6, double tilt = 20) =>
        server.Desk.Render(server.Desk.PoseLookingAt(id, server.Desk.DistanceForFraction(id, fraction), tilt, 5), DeskLighting.Default);

    /// <summary>
    /// The last case adds a parameter to the content type: the media type alone must decide whether
    /// the picture is accepted.
    /// </summary>
    [Theory]
    [InlineData("skyline", "image/jpeg")]
    [InlineData("recipe", "image/png")]
    [InlineData("maze-night", "image/jpeg; charset=binary")]
    public async Task Post_PhotoOfPage_AnswersThePageWithItsMetadata(string id, string contentType)
    {
        var frame = View(id);
        var bytes = contentType.StartsWith("image/png", StringComparison.Ordinal) ? FrameEncoding.ToPng(frame) : FrameEncoding.ToJpeg(frame);
        var (status, body) = await Post(bytes, contentType);
        Assert.Equal(HttpStatusCode.OK, status);
        var match = body.GetProperty("match");
        var page = server.Database.Find(id)!;
        Assert.Equal(id, match.GetProperty("id").GetString());
        Assert.Equal(page.Name, match.GetProperty("name").GetString());
        Assert.Equal(page.Metadata, match.GetProperty("metadata").GetString());
        // Recognition gives a confidence, not a fixed number, so only its range is checked.
        Assert.InRange(match.GetProperty("score").GetDouble(), 0.5, 1.0);
        // the outline: the page's four corners in the picture, where the desk drew them
        var truth = server.Desk.ProjectPageCorners(id, server.Desk.PoseLookingAt(id, server.Desk.DistanceForFraction(id, 0.6), 20, 5))!;
        // The outline arrives as an array of [x, y] pairs in picture pixels.
        var outline = match.GetProperty("outline").EnumerateArray().Select(c => new System.Numerics.Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();
        Assert.Equal(4, outline.Length);
        // a first estimate (the tracker refines it), within 3 % of the page's size in the picture
        var size = System.Numerics.Vector2.Distance(truth[0], truth[2]);
        // Size is the distance between opposite corners. With a diagonal of 400 px a corner may be
        // off by 2 + 12 = 14 px. Corners are compared index by index, so the answer must also
        // start at the same corner and run the same way round.
        for (var i = 0; i < 4; i++) Assert.True(System.Numerics.Vector2.Distance(truth[i], outline[i]) < 2 + 0.03 * size, $"corner {i}: {outline[i]}, drawn at {truth[i]}, of {size:F0} px");
    }

    /// <summary>
    /// A picture without a page is a valid question: the answer is 200 with a null match, not an
    /// error.
    /// </summary>
    [Fact]
    public async Task Post_PhotoOfBareDesk_AnswersNoMatch()
    {
        var look = server.Desk.PoseLookingAt("skyline", 0.4, 10, 0);
        var frame = server.Desk.Render(look with { Position = look.Position + new System.Numerics.Vector3(-0.9f, 0, 0.9f) }, DeskLighting.Default);
        var (status, body) = await Post(FrameEncoding.ToJpeg(frame), "image/jpeg");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(JsonValueKind.Null, body.GetProperty("match").ValueKind);
    }

    /// <summary>
    /// The first value only names the case in failure messages. The cut-off JPEG starts correctly
    /// but ends inside its first segment, and the large body is one byte over the limit. Three
    /// bytes of another content type must give 415 and not 400, so the type is judged before the
    /// content.
    /// </summary>
    public static TheoryData<string, byte[], string, HttpStatusCode> BadRequests() => new()
    {
        { "not a picture", "hello, this is text"u8.ToArray(), "image/jpeg", HttpStatusCode.BadRequest },
        { "cut-off JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0], "image/jpeg", HttpStatusCode.BadRequest },
        { "PNG claiming huge size", HugePngHeader(), "image/png", HttpStatusCode.BadRequest },
        { "empty body", [], "image/png", HttpStatusCode.BadRequest },
        { "other content type", [1, 2, 3], "application/octet-stream", HttpStatusCode.UnsupportedMediaType },
        { "over 8 MB", new byte[RecognitionEndpoints.MaxBodyBytes + 1], "image/jpeg", HttpStatusCode.RequestEntityTooLarge },
    };

    /// <summary>
    /// Besides the status, a refusal must carry a non-blank "error" text for the caller to show.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests), DisableDiscoveryEnumeration = true)]   // an 8 MB case: not copied into every discovery
    public async Task Post_BadBody_AnswersErrorWithReason(string what, byte[] body, string contentType, HttpStatusCode expected)
    {
        var (status, json) = await Post(body, contentType);
        Assert.True(expected == status, $"{what}: {status}");
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("error").GetString()), what);
    }

    // these once answered 500 with an empty body
    [Theory]
    [InlineData("one pixel wide", "the picture is 1x300; each side needs at least 16 pixels")]
    [InlineData("one pixel high", "the picture is 300x1; each side needs at least 16 pixels")]
    public async Task Post_UnusablePicture_Answers400WithTheReason(string what, string reason)
    {
        // Both pictures have 300 pixels of 3 bytes, hence the 900. They are well encoded, so the
        // refusal concerns their size and not their format.
        var body = what switch
        {
            "one pixel wide" => FrameEncoding.ToPng(new CameraFrame(1, 300, new byte[900], 0)),
            _ => FrameEncoding.ToJpeg(new CameraFrame(300, 1, new byte[900], 0)),
        };
        // 0x89 is the first byte of a PNG file, so the content type follows the encoding chosen
        // above.
        var (status, json) = await Post(body, body[0] == 0x89 ? "image/png" : "image/jpeg");
        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: {status}");
        Assert.Contains(reason, json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Post_PngWhoseDataInflatesFarPastItsSize_AnsweredAsItsOwnPicture()
    {
        // 64 x 64 pixels whose data inflates to 256 MB: decoded as the 64 x 64 it states, a plain "no page"
        var (status, json) = await Post(HostilePictures.InflatingPng(64, 64, 256L << 20), "image/png");
        // Data beyond the stated size is no reason to refuse the picture, so this is a 200 and not
        // a 400.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.GetProperty("match").ValueKind);
    }

    [Fact]
    public async Task Post_PhotoLargerThanTheWorkingSize_DecodedReducedAndRecognised()
    {
        // 4096 x 3072: decoded, then reduced by 3 before recognition
        var look = server.Desk.PoseLookingAt("skyline", server.Desk.DistanceForFraction("skyline", 0.6), 10, 0);
        // A second desk with a larger camera picture. The pose was computed on the fixture's desk,
        // so it points at the page only while this layout puts the page in the same place.
        using var large = new DeskSimulator(server.Database, DeskLayout.Grid(server.Database, 4, gapMetres: 1.5), CameraIntrinsics.ForFieldOfView(4096, 3072, 60));
        var (status, body) = await Post(FrameEncoding.ToJpeg(large.Render(look, DeskLighting.Default)), "image/jpeg");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("skyline", body.GetProperty("match").GetProperty("id").GetString());
    }

    /// <summary>
    /// The table of bad bodies covers a body whose length is declared; here the server learns the
    /// size only as the bytes arrive.
    /// </summary>
    [Fact]
    public async Task Post_ChunkedBodyOverLimit_Answers413()
    {
        // no Content-Length up front: the limit must hold while the body is read
        using var content = new StreamContent(new MemoryStream(new byte[RecognitionEndpoints.MaxBodyBytes + 4096]));
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var request = new HttpRequestMessage(HttpMethod.Post, Recognize) { Content = content };
        // Without this the client would work out the length from the memory stream and send it in
        // a header.
        request.Headers.TransferEncodingChunked = true;
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    /// <summary>
    /// The page count must equal the whole database, so an index that dropped a page would not pass
    /// as ready.
    /// </summary>
    [Fact]
    public async Task Health_IndexLoaded_AnswersReadyWithPageCount()
    {
        using var response = await server.Client.GetAsync(server.Server.UrlOf("api/health"));
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ready", body.GetProperty("status").GetString());
        Assert.Equal(server.Database.Pages.Count, body.GetProperty("pages").GetInt32());
    }

    // a PNG signature and header chunk that claims a 60000 x 60000 picture
    private static byte[] HugePngHeader()
    {
        var bytes = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores sizes with the high byte first: 0x0000EA60 is 60000. At 3 bytes a pixel the
        // claimed picture would need 10.8 GB, so room must not be set aside on the header's word.
        // No picture data follows.
        bytes.AddRange([0, 0, 0xEA, 0x60, 0, 0, 0xEA, 0x60, 8, 2, 0, 0, 0, 0, 0, 0, 0]);
        return [.. bytes];
    }
}
