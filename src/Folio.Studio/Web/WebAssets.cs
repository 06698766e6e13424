/*
 * Serves the browser front end from resources embedded in the assembly. When the class is first
 * used, the resource names under one prefix are gathered into a set. Two routes turn a request
 * into a name, and a single sender checks it against that set and the extension table before
 * opening the stream. A name that fails either check is answered with a bare 404.
 */
namespace Folio.Studio.Web;

using System.Collections.Frozen;
using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

/// <summary>The front end as built into the assembly (index.html and Vite's hashed assets). Names are
/// looked up in the embedded set only; nothing is read from disk.</summary>
internal static class WebAssets
{
    private const string Prefix = "studio-web/";

    private static readonly FrozenDictionary<string, string> Types = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".svg"] = "image/svg+xml",
        [".png"] = "image/png",
        [".json"] = "application/json",
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Holds names without the prefix, so "studio-web/index.html" is kept as "index.html". Case
    /// must match exactly here, though extensions are matched in any case.
    /// </summary>
    private static readonly FrozenSet<string> Names = Assembly.GetExecutingAssembly().GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Select(n => n[Prefix.Length..]).ToFrozenSet(StringComparer.Ordinal);

    public static void Map(WebApplication app)
    {
        app.MapGet("/", (HttpContext context) => Send(context, "index.html"));
        // A route parameter matches one path segment, so the bundle's assets must lie flat in the
        // folder.
        app.MapGet("/assets/{name}", (HttpContext context, string name) => Send(context, "assets/" + name));
    }

    private static async Task Send(HttpContext context, string name)
    {
        // The membership test is also what lets the stream lookup below assume a non-null result.
        if (!Names.Contains(name) || !Types.TryGetValue(Path.GetExtension(name), out var type))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = type;
        // hashed assets never change under their name; the page itself is asked for afresh
        context.Response.Headers.CacheControl = name.StartsWith("assets/", StringComparison.Ordinal) ? "private, max-age=31536000, immutable" : "no-cache";
        // Headers must all be set before the copy below, because the first body write sends them.
        if (name == "index.html")
            context.Response.Headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' blob: data:; style-src 'self' 'unsafe-inline'; connect-src 'self'; frame-ancestors 'none'";
        await using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Prefix + name)!;
        await stream.CopyToAsync(context.Response.Body, context.RequestAborted);
    }
}
