namespace Folio.Studio.Safety;

using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

/// <summary>
/// The studio's gate, in front of every request (pages, scripts and the API alike). The studio edits and
/// publishes files on this machine, so only the browser tab opened from the printed address may reach it:
/// <list type="bullet">
/// <item>the Host must be the studio's own (127.0.0.1 or localhost at its port): a name that merely
/// resolves to 127.0.0.1 (DNS rebinding) is refused with 421;</item>
/// <item>an Origin, when sent, must be the studio's own, and a browser's Sec-Fetch-Site must be
/// same-origin or none: another site open in the same browser, or another port on this machine, is
/// refused with 403;</item>
/// <item>the per-run token must come with the request: as <c>?token=</c> on the printed address (which
/// sets a cookie, HttpOnly and SameSite=Strict, and redirects to the same path without it, so the token
/// leaves the address bar), in that cookie, or in the <c>X-Studio-Token</c> header; otherwise 401.</item>
/// </list>
/// Tokens are compared in constant time. Thread-safe.
/// </summary>
public sealed class StudioGuard
{
    public const string TokenHeader = "X-Studio-Token";

    private readonly byte[] _token;

    public StudioGuard(string? token = null)
    {
        Token = token ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _token = Encoding.ASCII.GetBytes(Token);
    }

    public string Token { get; }

    /// <summary>The cookie holding the token, named by the port so studios on two ports keep their own.</summary>
    public static string CookieName(int port) => $"folio-studio-{port}";

    /// <summary>Why the request is refused (status and text), or null when it may pass.</summary>
    public (int Status, string Reason)? Refusal(HttpRequest request)
    {
        // the port the request reached: the studio's own address is known only once it is bound
        var port = request.HttpContext.Connection.LocalPort;
        var host = request.Headers.Host.ToString();
        if (!IsOwnHost(host, port)) return (StatusCodes.Status421MisdirectedRequest, $"host '{host}' is not this studio's (127.0.0.1:{port})");
        var origin = request.Headers.Origin.ToString();
        if (origin.Length > 0 && !IsOwnOrigin(origin, port)) return (StatusCodes.Status403Forbidden, $"origin '{origin}' may not use this studio");
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none")) return (StatusCodes.Status403Forbidden, $"a {site} request may not use this studio");
        if (Matches(request.Query["token"].ToString()) || Matches(request.Headers[TokenHeader].ToString()) ||
            Matches(request.Cookies[CookieName(port)]))
            return null;
        return (StatusCodes.Status401Unauthorized, "this studio's address with its token is printed where it was started");
    }

    /// <summary>The middleware: refuses as <see cref="Refusal"/> says; a page asked for with the token in
    /// its address gets the cookie and is sent to the same path without the token.</summary>
    public async Task Handle(HttpContext context, Func<Task> next)
    {
        if (Refusal(context.Request) is { } refused)
        {
            context.Response.StatusCode = refused.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(refused.Reason + "\n", context.RequestAborted);
            return;
        }
        if (HttpMethods.IsGet(context.Request.Method) && Matches(context.Request.Query["token"].ToString()))
        {
            context.Response.Cookies.Append(CookieName(context.Connection.LocalPort), Token, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Path = "/",
                IsEssential = true,
            });
            context.Response.Redirect(context.Request.PathBase + context.Request.Path);
            return;
        }
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        context.Response.Headers["X-Frame-Options"] = "DENY";
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        await next();
    }

    private static bool IsOwnHost(string host, int port) =>
        string.Equals(host, $"127.0.0.1:{port}", StringComparison.Ordinal) || string.Equals(host, $"localhost:{port}", StringComparison.OrdinalIgnoreCase);

    private static bool IsOwnOrigin(string origin, int port) =>
        string.Equals(origin, $"http://127.0.0.1:{port}", StringComparison.Ordinal) || string.Equals(origin, $"http://localhost:{port}", StringComparison.OrdinalIgnoreCase);

    private bool Matches(string? given) =>
        !string.IsNullOrEmpty(given) && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), _token);
}
