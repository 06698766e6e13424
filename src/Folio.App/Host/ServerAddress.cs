namespace Folio.App.Host;

using System.Net;
using System.Text.Json;
using Folio.Engine.Http;

/// <summary>Checks a content server's address given on the command line: an absolute http(s) address that
/// answers as a recognition service (<c>GET /api/health</c>).</summary>
internal static class ServerAddress
{
    /// <summary>The address as an origin ending in "/", or an error text naming it.</summary>
    public static (Uri? Origin, string? Error) Parse(string text)
    {
        if (!HttpAddress.TryParse(text, out var uri))
            return (null, $"'{text}' is not an absolute http or https address (for example http://127.0.0.1:8080/)");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            return (null, $"'{text}' carries a query or fragment; give the server's address alone");
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return (new UriBuilder(uri) { Path = path }.Uri, null);
    }

    /// <summary>Asks <paramref name="origin"/>'s recognition service for its health within
    /// <paramref name="timeout"/>. Returns none when it answers ready or still loading (<paramref name="note"/>
    /// says which), else the reason it cannot be used.</summary>
    public static string? Probe(Uri origin, TimeSpan timeout, out string note)
    {
        note = "";
        var health = new Uri(origin, "api/health");
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var response = http.GetAsync(health).GetAwaiter().GetResult();
            var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            string? status = null, error = null;
            int pages = -1;
            try
            {
                using var json = JsonDocument.Parse(body);
                var root = json.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String) status = s.GetString();
                    if (root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) error = e.GetString();
                    if (root.TryGetProperty("pages", out var p) && p.ValueKind == JsonValueKind.Number) pages = p.GetInt32();
                }
            }
            catch (JsonException) { }
            if (response.StatusCode == HttpStatusCode.OK && status == "ready")
            {
                note = pages >= 0 ? $"ready with {pages} pages" : "ready";
                return null;
            }
            if (status == "loading")
            {
                note = "its page index is still loading";
                return null;
            }
            if (status == "failed") return $"the recognition service at {origin} could not load its pages: {error ?? "no reason given"}";
            return $"{origin} answers, but not as a recognition service (GET {health} gave {(int)response.StatusCode} {response.ReasonPhrase})";
        }
        catch (HttpRequestException e)
        {
            return $"{origin} does not answer ({e.Message})";
        }
        catch (TaskCanceledException)
        {
            return $"{origin} does not answer within {timeout.TotalSeconds:0} s";
        }
    }
}
