namespace Folio.Server.Recognition;

using System.Diagnostics;
using System.Text.Json;
using Folio.Server.Metrics;
using Folio.Vision;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

/// <summary>The recognition service's HTTP endpoints:
/// <list type="bullet">
/// <item><c>POST /api/recognize</c> with a JPEG or PNG body (Content-Type image/jpeg or image/png, at
/// most <see cref="MaxBodyBytes"/>): 200 <c>{"match": {"id", "name", "metadata", "score"}}</c> or
/// <c>{"match": null}</c>; 413 for a larger body, 415 for another content type, 400 for a picture that
/// cannot be decoded, 503 while the index is loading; every error as <c>{"error": "..."}</c>.</item>
/// <item><c>GET /api/health</c>: 200 <c>{"status": "ready", "pages": N}</c> once the index is loaded,
/// 503 <c>{"status": "loading"}</c> before, 503 <c>{"status": "failed", "error": "..."}</c> when loading failed.</item>
/// <item><c>GET /metrics</c> and <c>GET /stats</c>: the publisher's figures (<see cref="RecognitionMetrics"/>).</item>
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
        var metrics = new RecognitionMetrics();
        app.MapPost("/api/recognize", (HttpContext context) => Recognize(context, service, metrics));
        metrics.Map(app);
    }

    private static Task Health(HttpContext context, RecognitionService service)
    {
        if (service.IsReady) return Write(context, StatusCodes.Status200OK, new { status = "ready", pages = service.PageCount });
        if (service.LoadError is { } error) return Write(context, StatusCodes.Status503ServiceUnavailable, new { status = "failed", error });
        return Write(context, StatusCodes.Status503ServiceUnavailable, new { status = "loading" });
    }

    private static async Task Recognize(HttpContext context, RecognitionService service, RecognitionMetrics metrics)
    {
        var started = Stopwatch.GetTimestamp();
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
        metrics.Record(match?.Page.Id, match?.Page.Name, Stopwatch.GetElapsedTime(started));
        await Write(context, StatusCodes.Status200OK, Answer(match));
    }

    /// <summary>The body of a 200 answer; the shards of a split index answer in the same words.</summary>
    internal static object Answer(RecognitionMatch? match) => new
    {
        match = match is null ? null : new { id = match.Page.Id, name = match.Page.Name, metadata = match.Page.Metadata, score = Math.Round(match.Score, 4) },
    };

    internal static JsonSerializerOptions JsonOptions => Json;

    // the body up to the limit; null when it is longer (a chunked body carries no length up front)
    internal static async Task<byte[]?> ReadBounded(HttpContext context)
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

    internal static Task Error(HttpContext context, int status, string error) => Write(context, status, new { error });

    internal static Task Write(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(body, Json, context.RequestAborted);
    }
}
