namespace Folio.Platform.Web;

using Folio.Engine.Http;

/// <summary>
/// The rules for addresses from outside (page content, scene settings, typed text): the web view loads
/// http and https only; the system browser opener takes http, https and mailto. Anything else (file,
/// javascript, data, chrome, about, relative or malformed text) is refused. Thread: any.
/// </summary>
public static class WebAddress
{
    /// <summary>True when <paramref name="address"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebPage(string? address, out Uri uri)
    {
        bool web = HttpAddress.TryParse(address, out var u);
        uri = u!;
        return web;
    }

    /// <summary>True when <paramref name="address"/> may go to the system browser: a web page (see
    /// <see cref="IsWebPage"/>) or a mailto address.</summary>
    public static bool IsOpenable(string? address, out Uri uri)
    {
        if (IsWebPage(address, out uri)) return true;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)
            || u.Scheme != Uri.UriSchemeMailto) return false;
        uri = u;
        return true;
    }

    /// <summary>The scheme part of <paramref name="address"/> for a log line ("file", "javascript"), or
    /// "no scheme" when it has none.</summary>
    public static string SchemeOf(string? address)
    {
        if (address is null) return "no scheme";
        int colon = address.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 ? address[..colon].Trim().ToLowerInvariant() : "no scheme";
    }
}
