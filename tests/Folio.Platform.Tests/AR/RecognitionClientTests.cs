namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;
using Microsoft.AspNetCore.Http;

/// <summary>The service's answers are outside input: anything but the protocol's answer is an error
/// with a name, never a result.</summary>
public sealed class RecognitionClientTests
{
    public static TheoryData<string, Func<HttpContext, Task>, RecognitionQueryError?> Answers => new()
    {
        { "no match", c => c.Response.WriteAsJsonAsync(new { match = (object?)null }), null },
        { "too large", c => { c.Response.StatusCode = 413; return c.Response.WriteAsJsonAsync(new { error = "too large" }); }, RecognitionQueryError.FrameRejected },
        { "wrong type", c => { c.Response.StatusCode = 415; return Task.CompletedTask; }, RecognitionQueryError.FrameRejected },
        { "loading", c => { c.Response.StatusCode = 503; return c.Response.WriteAsJsonAsync(new { error = "loading" }); }, RecognitionQueryError.ServiceFailed },
        { "not json", c => c.Response.WriteAsync("<html>hello</html>"), RecognitionQueryError.UnexpectedAnswer },
        { "no metadata", c => c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", score = 0.5 } }), RecognitionQueryError.UnexpectedAnswer },
        { "score as text", c => c.Response.WriteAsJsonAsync(new { match = new { id = "a", name = "A", metadata = "m", score = "high" } }), RecognitionQueryError.UnexpectedAnswer },
        { "endless answer", c => c.Response.WriteAsync("{\"match\": null, \"pad\": \"" + new string('x', 200_000) + "\"}"), RecognitionQueryError.UnexpectedAnswer },
        { "too slow", async c => { await Task.Delay(3000, c.RequestAborted); }, RecognitionQueryError.TimedOut },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task RecognizeAsync_ServiceAnswers_ReadsOnlyTheProtocolsAnswer(string what, Func<HttpContext, Task> answer, RecognitionQueryError? expected)
    {
        await using var server = await TestService.StartAsync(TestService.Ready, (c, _) => answer(c));
        using var client = new RecognitionClient(server.Address, TimeSpan.FromSeconds(0.5));

        var result = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], "image/jpeg", 7, CancellationToken.None);

        Assert.True(expected == result.Error, $"{what}: {result.Error} ({result.Detail})");
        Assert.Null(result.Match);
    }

    [Fact]
    public async Task RecognizeAsync_Match_CarriesMetadataExactlyAndTheFrame()
    {
        const string metadata = "http://127.0.0.1:8765/bundles/LIVE-NYC-skyline \u00e9";
        await using var server = await TestService.StartAsync(TestService.Ready, (c, body) =>
            c.Response.WriteAsJsonAsync(new { match = new { id = "skyline", name = $"Skyline {body.Length}", metadata, score = 0.87 } }));
        using var client = new RecognitionClient(server.Address, TimeSpan.FromSeconds(2));

        var result = await client.RecognizeAsync(new byte[1234], "image/png", 42, CancellationToken.None);

        Assert.Equal(new SearchResult("skyline", "Skyline 1234", metadata, 0.87, 42), result.Match);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8765", "http://127.0.0.1:8765/")]
    [InlineData("https://reco.example/v1", "https://reco.example/v1/")]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("127.0.0.1:8765", null)]
    [InlineData("", null)]
    public void ParseAddress_Setting_AcceptsOnlyAbsoluteHttp(string text, string? expected) =>
        Assert.Equal(expected, RecognitionClient.ParseAddress(text)?.ToString());
}
