namespace Folio.Server.Shards;

using System.Diagnostics;
using System.Text.Json;
using Folio.Server.Metrics;
using Folio.Server.Recognition;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

/// <summary>The front end's HTTP endpoints, the same as the single service's:
/// <list type="bullet">
/// <item><c>POST /api/recognize</c>: read and refused exactly as the single service does, then asked of
/// every shard (<see cref="ShardFront.AskAsync"/>); the chosen shard's answer is written as it came.</item>
/// <item><c>GET /api/health</c>: 200 <c>{"status": "ready", "pages": N, "shards": S}</c> when every shard
/// answers; 200 <c>{"status": "degraded", "pages": N, "shards": S, "missing": [K, ...], "error": "..."}</c>
/// while some do not (queries are still answered, by the shards that do).</item>
/// <item><c>GET /metrics</c> and <c>GET /stats</c>: the publisher's figures, counted here.</item>
/// </list>
/// Handlers run on Kestrel's request threads.</summary>
public static class ShardFrontEndpoints
{
    public static void AddTo(ServerOptions options, ShardFront front)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Endpoints.Add(app => Map(app, front));
    }

    public static void Map(WebApplication app, ShardFront front)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(front);
        var metrics = new RecognitionMetrics();
        app.MapGet("/api/health", (HttpContext context) => Health(context, front));
        app.MapPost("/api/recognize", (HttpContext context) => Recognize(context, front, metrics));
        metrics.Map(app);
    }

    private static async Task Health(HttpContext context, ShardFront front)
    {
        var health = await front.CheckHealthAsync(context.RequestAborted);
        if (!health.Degraded)
        {
            await RecognitionEndpoints.Write(context, StatusCodes.Status200OK, new { status = "ready", pages = health.Pages, shards = health.Shards });
            return;
        }
        var names = string.Join(", ", health.Missing);
        var error = $"shard{(health.Missing.Length == 1 ? "" : "s")} {names} of {health.Shards} did not answer within {front.Deadline.TotalMilliseconds:0} ms";
        await RecognitionEndpoints.Write(context, StatusCodes.Status200OK, new { status = "degraded", pages = health.Pages, shards = health.Shards, missing = health.Missing, error });
    }

    private static async Task Recognize(HttpContext context, ShardFront front, RecognitionMetrics metrics)
    {
        var started = Stopwatch.GetTimestamp();
        var picture = await ReadPicture(context);
        if (picture is null) return;
        var answer = await front.AskAsync(picture, context.RequestAborted);
        if (answer.Status == StatusCodes.Status200OK)
        {
            var (id, name) = PageOf(answer.Body);
            metrics.Record(id, name, Stopwatch.GetElapsedTime(started));
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = answer.Body.Length;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted);
    }

    // the picture under the single service's own rules and in its words (type, then stated length, then the
    // length read), or null once the refusal is written; decoding is left to the shard, as one would decode it
    private static async Task<byte[]?> ReadPicture(HttpContext context)
    {
        var request = context.Request;
        var type = request.ContentType?.Split(';', 2)[0].Trim().ToLowerInvariant();
        if (type is not ("image/jpeg" or "image/png"))
        {
            await RecognitionEndpoints.Error(context, StatusCodes.Status415UnsupportedMediaType, $"the body must be image/jpeg or image/png, not {request.ContentType ?? "untyped"}");
            return null;
        }
        if (request.ContentLength > RecognitionEndpoints.MaxBodyBytes)
        {
            await RecognitionEndpoints.Error(context, StatusCodes.Status413PayloadTooLarge, $"the picture is {request.ContentLength} bytes; at most {RecognitionEndpoints.MaxBodyBytes} are accepted");
            return null;
        }
        var body = await ReadBounded(context);
        if (body is null) await RecognitionEndpoints.Error(context, StatusCodes.Status413PayloadTooLarge, $"the picture is larger than {RecognitionEndpoints.MaxBodyBytes} bytes");
        return body;
    }

    // the body up to the limit, null when it is longer (a chunked body carries no length up front); the
    // front end only passes pictures on, at most the bus's message size, so it keeps no pool of buffers
    private static async Task<byte[]?> ReadBounded(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = null;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > RecognitionEndpoints.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // the page an answer names, for the figures; the answer itself is passed on untouched
    private static (string? Id, string? Name) PageOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("match", out var match) || match.ValueKind != JsonValueKind.Object) return (null, null);
            var id = match.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            var name = match.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            return (id, name);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }
}
