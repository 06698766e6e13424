/*
 * Sends pictures through a RecognitionClient to a local TestService and checks what each kind of
 * answer turns into: a match, no match or a named error. The Answers table feeds one theory with
 * empty, partial and malformed answers, while separate tests cover a silent service, the content
 * of a match and its outline. The posted bytes need not be a real picture, since no handler
 * decodes them. Calls are wrapped in an outer wait of twice Generous, so a hanging client fails
 * the test instead of blocking the run. The address test needs no server.
 */
namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;
using Microsoft.AspNetCore.Http;

/// <summary>The service's answers are outside input: anything but the protocol's answer is an error
/// with a name, never a result.</summary>
public sealed class RecognitionClientTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the service's handler and the expected
    /// error, where null means a proper answer without a match. Coverage decides between "no page"
    /// and "ask again": three parts asked and only part 0 answered is partial even with status 200,
    /// while 0, 1 and 2 answered is a whole answer. The padded answer is well-formed JSON with a
    /// null match, so only its size of over 200,000 characters can get it refused.
    /// </summary>
    public static TheoryData<string, Func<HttpContext, Task>, RecognitionQueryError?> Answers => new()
    {
        { "no match", c => c.Response.WriteAsJsonAsync(new { match = (object?)null }), null },
        { "too large", c => { c.Response.StatusCode = 413; return c.Response.WriteAsJsonAsync(new { error = "too large" }); }, RecognitionQueryError.FrameRejected },
        { "wrong type", c => { c.Response.StatusCode = 415; return Task.CompletedTask; }, RecognitionQueryError.FrameRejected },
        { "loading", c => { c.Response.StatusCode = 503; return c.Response.WriteAsJsonAsync(new { error = "loading" }); }, RecognitionQueryError.ServiceFailed },
        // a split index that did not hear every part: try again, not "no page"
        { "partial, 503", c => { c.Response.StatusCode = 503; return c.Response.WriteAsJsonAsync(new { error = "shard 1 late", match = (object?)null, coverage = new { asked = 3, answered = new[] { 0, 2 }, late = new[] { 1 }, missing = Array.Empty<int>() } }); }, RecognitionQueryError.PartialAnswer },
        { "partial no match", c => c.Response.WriteAsJsonAsync(new { match = (object?)null, coverage = new { asked = 3, answered = new[] { 0 }, late = Array.Empty<int>(), missing = new[] { 1, 2 } } }), RecognitionQueryError.PartialAnswer },
        { "whole no match", c => c.Response.WriteAsJsonAsync(new { match = (object?)null, coverage = new { asked = 3, answered = new[] { 0, 1, 2 }, late = Array.Empty<int>(), missing = Array.Empty<int>() } }), null },
        { "not json", c => c.Response.WriteAsync("<html>hello</html>"), RecognitionQueryError.UnexpectedAnswer },
        { "no metadata", c => c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", score = 0.5 } }), RecognitionQueryError.UnexpectedAnswer },
        { "score as text", c => c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", metadata = "m", score = "high" } }), RecognitionQueryError.UnexpectedAnswer },
        { "endless answer", c => c.Response.WriteAsync("{\"match\": null, \"pad\": \"" + new string('x', 200_000) + "\"}"), RecognitionQueryError.UnexpectedAnswer },
        { "outline of three corners", c => c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", metadata = "m", score = 0.5, outline = new[] { new[] { 1.0, 2 }, [3, 4], [5, 6] } } }), RecognitionQueryError.UnexpectedAnswer },
        { "outline of text", c => c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", metadata = "m", score = 0.5, outline = "here" } }), RecognitionQueryError.UnexpectedAnswer },
    };

    // far beyond any answer's time on a loaded machine: these cases are about what is read, not how fast
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task RecognizeAsync_ServiceAnswers_ReadsOnlyTheProtocolsAnswer(string what, Func<HttpContext, Task> answer, RecognitionQueryError? expected)
    {
        await using var server = await TestService.StartAsync(TestService.Ready, (c, _) => answer(c));
        using var client = new RecognitionClient(server.Address, Generous);

        var result = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], "image/jpeg", 7, CancellationToken.None).WaitAsync(2 * Generous);

        // A condition with a message is used instead of an equality check, so that a failure names
        // the row and shows the client's detail text.
        Assert.True(expected == result.Error, $"{what}: {result.Error} ({result.Detail})");
        // Holds for the error rows too: an error never comes with a match, even where the answer
        // contained part of one.
        Assert.Null(result.Match);
    }

    [Fact]
    public async Task RecognizeAsync_ServiceNeverAnswers_TimesOut()
    {
        // the service holds the request until the client gives up, so only the client's timeout can end it
        await using var server = await TestService.StartAsync(TestService.Ready, (c, _) => Task.Delay(Timeout.Infinite, c.RequestAborted));
        using var client = new RecognitionClient(server.Address, TimeSpan.FromSeconds(0.5));

        // The client's limit of half a second must end the call long before the outer wait of 60
        // seconds. The timeout comes back as an error in the result; an exception would fail the
        // test here.
        var result = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], "image/jpeg", 7, CancellationToken.None).WaitAsync(2 * Generous);

        Assert.Equal(RecognitionQueryError.TimedOut, result.Error);
        Assert.Null(result.Match);
    }

    [Fact]
    public async Task RecognizeAsync_Match_CarriesMetadataExactlyAndTheFrame()
    {
        // The space and the accented letter would expose any trimming, escaping or wrong decoding
        // on the way.
        const string metadata = "http://127.0.0.1:8765/bundles/LIVE-NYC-skyline \u00e9";
        // The handler puts the received body's length into the name, so "Skyline 1234" in the
        // result proves that all 1234 posted bytes arrived.
        await using var server = await TestService.StartAsync(TestService.Ready, (c, body) =>
            c.Response.WriteAsJsonAsync(new { match = new { id = "skyline", name = $"Skyline {body.Length}", metadata, score = 0.87 } }));
        using var client = new RecognitionClient(server.Address, Generous);

        var result = await client.RecognizeAsync(new byte[1234], "image/png", 42, CancellationToken.None).WaitAsync(2 * Generous);

        // The last value, 42, is not in the service's answer; the client must carry it over from
        // the call, which ties a result to its frame.
        Assert.Equal(new SearchResult("skyline", "Skyline 1234", metadata, 0.87, 42), result.Match);
    }

    [Fact]
    public async Task RecognizeAsync_MatchWithOutline_CarriesTheCornersInOrder()
    {
        // All four corners differ, so a changed order or swapped x and y would show. The fractions
        // .5 and .25 are exact in a float, which allows the comparison without a tolerance.
        await using var server = await TestService.StartAsync(TestService.Ready, (c, _) =>
            c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", metadata = "m", score = 0.9, outline = new[] { new[] { 10.5, 20 }, [300, 22], [310, 400], [8, 390.25] } } }));
        using var client = new RecognitionClient(server.Address, Generous);

        var result = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], "image/jpeg", 3, CancellationToken.None).WaitAsync(2 * Generous);

        Assert.Equal(new System.Numerics.Vector2[] { new(10.5f, 20), new(300, 22), new(310, 400), new(8, 390.25f) }, result.Match!.Outline!);
    }

    /// <summary>
    /// A null expectation means the setting is refused. Accepted addresses end in a slash, which
    /// matters for a path such as /v1: resolving a relative address against a base without the
    /// slash would drop that last segment.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8765", "http://127.0.0.1:8765/")]
    [InlineData("https://reco.example/v1", "https://reco.example/v1/")]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("127.0.0.1:8765", null)]
    [InlineData("", null)]
    public void ParseAddress_Setting_AcceptsOnlyAbsoluteHttp(string text, string? expected) =>
        Assert.Equal(expected, RecognitionClient.ParseAddress(text)?.ToString());
}
