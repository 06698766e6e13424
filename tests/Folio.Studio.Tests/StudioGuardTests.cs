/*
 * Drives one running studio, shared by the class through its fixture, over real HTTP and judges it
 * by its answers. The table-driven test varies token, Origin and Host from a bare client, while
 * the browser-site test uses the fixture's client, whose token is already in place. The last two
 * tests follow the opened address from redirect to cookie, and call the separate service address
 * with no credentials. None of them adds or publishes a page, so they can run in any order.
 */
namespace Folio.Studio.Tests;

using System.Net;

/// <summary>The studio answers only its own tab: requests without the token, from another origin or
/// site, or under another host name (DNS rebinding) are refused, on pages and API alike.</summary>
public sealed class StudioGuardTests(StudioFixture studio) : IClassFixture<StudioFixture>
{
    /// <summary>
    /// The rows are static and hold no live values, so "TOKEN" and "SELF" are markers the test
    /// swaps for the running studio's token and origin. The text "null" is sent as it stands, as
    /// browsers do for an opaque origin, while a C# null sends no header.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, HttpStatusCode> Requests => new()
    {
        // path, token, Origin, Host (null: the studio's own), expected
        { "/api/pages", null, null, null, HttpStatusCode.Unauthorized },
        { "/", null, null, null, HttpStatusCode.Unauthorized },
        { "/api/pages", "0123456789abcdef", null, null, HttpStatusCode.Unauthorized },
        { "/api/pages", "TOKEN", "http://evil.example", null, HttpStatusCode.Forbidden },
        { "/api/pages", "TOKEN", "null", null, HttpStatusCode.Forbidden },
        { "/api/pages", "TOKEN", "http://127.0.0.1:1", null, HttpStatusCode.Forbidden },
        { "/api/pages", "TOKEN", null, "evil.example", (HttpStatusCode)421 },
        { "/", "TOKEN", null, "127.0.0.1", (HttpStatusCode)421 },
        { "/api/pages", "TOKEN", "SELF", null, HttpStatusCode.OK },
        { "/api/pages", "TOKEN", null, null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Request_IsAnsweredOnlyWithTokenOwnOriginAndOwnHost(string path, string? token, string? origin, string? host, HttpStatusCode expected)
    {
        // The fixture's client would add the token to each request, so a bare one is built to let
        // a row leave it out.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(studio.Studio.BaseUrl, path));
        if (token is not null) request.Headers.Add(Safety.StudioGuard.TokenHeader, token == "TOKEN" ? studio.Studio.Token : token);
        // GetLeftPart keeps scheme, host and port without a trailing slash, which is the form an
        // Origin header has.
        if (origin is not null) request.Headers.Add("Origin", origin == "SELF" ? studio.Studio.BaseUrl.GetLeftPart(UriPartial.Authority) : origin);
        if (host is not null) request.Headers.Host = host == "127.0.0.1" ? host : $"{host}:{studio.Studio.BaseUrl.Port}";
        using var response = await client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("cross-site", HttpStatusCode.Forbidden)]
    [InlineData("same-site", HttpStatusCode.Forbidden)]
    [InlineData("same-origin", HttpStatusCode.OK)]
    public async Task BrowserSite_OtherThanOwnOrigin_IsRefused(string site, HttpStatusCode expected)
    {
        // The fixture's client supplies a valid token, which leaves Sec-Fetch-Site as the only
        // reason for a refusal.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/pages");
        request.Headers.Add("Sec-Fetch-Site", site);
        using var response = await studio.Client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task PrintedAddress_SetsStrictCookieAndDropsTokenFromAddress_ThenCookieAlonePasses()
    {
        // Redirects are not followed, so the first answer's own headers can be read, and cookies
        // are not kept, so the second request carries only what is set by hand.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var first = await client.GetAsync(studio.Studio.OpenUrl);
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        Assert.DoesNotContain("token", first.Headers.Location!.ToString(), StringComparison.Ordinal);
        var cookie = Assert.Single(first.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);

        using var page = new HttpRequestMessage(HttpMethod.Get, studio.Studio.BaseUrl);
        // Only the leading name=value pair goes back; attributes such as httponly after the first
        // semicolon are not part of a Cookie header.
        page.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var answer = await client.SendAsync(page);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("<title>Folio Studio</title>", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Service_ForTheApp_NeedsNoToken()
    {
        // This client has neither token nor cookie, and the requests go to ServiceUrl instead of
        // the guarded BaseUrl.
        using var client = new HttpClient();
        using var health = await client.GetAsync(new Uri(studio.Studio.ServiceUrl, "api/health"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        using var bundle = await client.GetAsync(new Uri(studio.Studio.ServiceUrl, "bundles/sample.bundle"));
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
    }
}
