namespace Folio.Engine.Http;

using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The one rule for "an address the program may fetch": absolute, http or https, with a host. Downloads,
/// streamed video, web pages and the recognition service's address all read their settings through it,
/// so a file, javascript, data or relative address is refused the same way everywhere.
/// </summary>
public static class HttpAddress
{
    /// <summary>True when <paramref name="text"/> (surrounding blanks ignored) is an absolute http or https
    /// address with a host; <paramref name="address"/> is then that address.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0) return false;
        address = uri;
        return true;
    }
}
