namespace Folio.Server.Recognition;

using System.Text.Json;
using Folio.Vision;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

/// <summary>The recognition service's HTTP endpoints:
/// <list type="bullet">
/// <item><c>POST /api/recognize</c> with a JPEG or PNG body (Content-Type image/jpeg or image/png, at
/// most <see cref="MaxBodyBytes"/>): 200 <c>{"match": {"id", "name", "metadata", "score", "outline"}}</c> or
/// <c>{"match": null}</c>, where the outline is the named page's four corners in the picture as
/// <c>[[x, y], ...]</c> pixels (top-left, top-right, bottom-right, bottom-left of the page); 413 for a larger body, 415 for another content type, 400 for a picture that
/// cannot be decoded, 503 while the index is loading; every error as <c>{"error": "..."}</c>.</item>
/// <item><c>GET /api/health</c>: 200 <c>{"status": "ready", "pages": N}</c> once the index is loaded,
/// 503 <c>{"status": "loading"}</c> before, 503 <c>{"status": "failed", "error": "..."}</c> when loading failed.</item>
/// </list>
/// Handlers run on Kestrel's request threads.</summary>
public static class RecognitionEndpoints
{
    public const long MaxBodyBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Adds the service to a server's options, for <see cref="ServerHost.StartAsync"/>.</summary>
    public static void AddTo(ServerOptions options, RecognitionService service)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Endpoints.Add(app => Map(app, service));
    }

    public static void Map(WebApplication app, RecognitionService service)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(service);
        app.MapGet("/api/health", (HttpContext context) => Health(context, service));
        app.MapPost("/api/recognize", (HttpContext context) => Recognize(context, service));
    }

    private static Task Health(HttpContext context, RecognitionService service)
    {
        if (service.IsReady) return Write(context, StatusCodes.Status200OK, new { status = "ready", pages = service.PageCount });
        if (service.LoadError is { } error) return Write(context, StatusCodes.Status503ServiceUnavailable, new { status = "failed", error });
        return Write(context, StatusCodes.Status503ServiceUnavailable, new { status = "loading" });
    }

    private static async Task Recognize(HttpContext context, RecognitionService service)
    {
        var request = context.Request;
        var type = request.ContentType?.Split(';', 2)[0].Trim().ToLowerInvariant();
        if (type is not ("image/jpeg" or "image/png"))
        {
            await Error(context, StatusCodes.Status415UnsupportedMediaType, $"the body must be image/jpeg or image/png, not {request.ContentType ?? "untyped"}");
            return;
        }
        if (request.ContentLength > MaxBodyBytes)
        {
            await Error(context, StatusCodes.Status413PayloadTooLarge, $"the picture is {request.ContentLength} bytes; at most {MaxBodyBytes} are accepted");
            return;
        }
        if (!service.IsReady)
        {
            await Error(context, StatusCodes.Status503ServiceUnavailable, service.LoadError ?? "the page index is still loading");
            return;
        }
        var body = await ReadBounded(context);
        if (body is null)
        {
            await Error(context, StatusCodes.Status413PayloadTooLarge, $"the picture is larger than {MaxBodyBytes} bytes");
            return;
        }
        CameraFrame frame;
        try
        {
            frame = FrameDecoding.Decode(body);
        }
        catch (InvalidDataException e)
        {
            await Error(context, StatusCodes.Status400BadRequest, e.Message);
            return;
        }
        var match = await service.RecognizeAsync(frame, context.RequestAborted);
        await Write(context, StatusCodes.Status200OK, new
        {
            match = match is null ? null : new
            {
                id = match.Page.Id,
                name = match.Page.Name,
                metadata = match.Page.Metadata,
                score = Math.Round(match.Score, 4),
                outline = match.Corners.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray(),
            },
        });
    }

    // the body up to the limit; null when it is longer (a chunked body carries no length up front)
    private static async Task<byte[]?> ReadBounded(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = null;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static Task Error(HttpContext context, int status, string error) => Write(context, status, new { error });

    private static Task Write(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(body, Json, context.RequestAborted);
    }
}
