namespace Folio.Server.Shards;

using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Folio.Server.Metrics;
using Folio.Server.Recognition;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

/// <summary>The front end's HTTP endpoints, the same as the single service's:
/// <list type="bullet">
/// <item><c>POST /api/recognize</c>: refused as the single service refuses (type, then stated length,
/// then the length read; the limit is the message bus's, <see cref="ShardFront.MaxPicture"/>), then asked
/// of every shard (<see cref="ShardFront.AskAsync"/>). The answer carries its <c>"coverage"</c>; a
/// partial one that may lack the page is 503 with Retry-After, never "no page".</item>
/// <item><c>GET /api/health/live</c>: 200 <c>{"status": "alive"}</c> at once, asking nothing.</item>
/// <item><c>GET /api/health</c> (readiness): 200 <c>{"status": "ready", "pages": N, "shards": S, "late": [...]}</c>
/// when NATS is connected and every shard answers; 503 <c>{"status": "degraded", ..., "missing": [K, ...],
/// "error": "..."}</c> while some do not, or <c>{"status": "disconnected", ...}</c> while NATS is cut off.</item>
/// <item><c>GET /metrics</c> and <c>GET /stats</c>: the figures, counted here.</item>
/// </list>
/// Bodies in flight share <see cref="BodyMemory"/>: a body is read, once its stated length is known to
/// fit, into one pooled array of that length, and a request waits at most <see cref="BodyWait"/> for its
/// share before it is answered 503. Handlers run on Kestrel's request threads.</summary>
public static class ShardFrontEndpoints
{
    /// <summary>Bytes of request bodies the front end holds at once at most.</summary>
    public const long BodyMemory = 64L << 20;

    /// <summary>How long a request waits for its share of <see cref="BodyMemory"/>.</summary>
    public static readonly TimeSpan BodyWait = TimeSpan.FromSeconds(2);

    public static void AddTo(ServerOptions options, ShardFront front)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Endpoints.Add(app => Map(app, front));
    }

    public static void Map(WebApplication app, ShardFront front)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(front);
        var bodies = new MemoryBudget(BodyMemory);
        app.MapGet("/api/health/live", (HttpContext context) => RecognitionEndpoints.Write(context, StatusCodes.Status200OK, new { status = "alive" }));
        app.MapGet("/api/health", (HttpContext context) => Health(context, front));
        app.MapPost("/api/recognize", (HttpContext context) => Recognize(context, front, bodies));
        front.Metrics.Map(app);
    }

    private static async Task Health(HttpContext context, ShardFront front)
    {
        var health = await front.CheckHealthAsync(context.RequestAborted);
        if (health.Ready)
        {
            await RecognitionEndpoints.Write(context, StatusCodes.Status200OK, new { status = "ready", pages = health.Pages, shards = health.Shards, late = health.Late });
            return;
        }
        context.Response.Headers.RetryAfter = ShardFront.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await RecognitionEndpoints.Write(context, StatusCodes.Status503ServiceUnavailable, new
        {
            status = health.Connected ? "degraded" : "disconnected",
            pages = health.Pages,
            shards = health.Shards,
            missing = health.Missing,
            late = health.Late,
            nats = health.Connected ? "connected" : "cut off",
            error = health.Error,
        });
    }

    private static async Task Recognize(HttpContext context, ShardFront front, MemoryBudget bodies)
    {
        var started = Stopwatch.GetTimestamp();
        var request = context.Request;
        var metrics = front.Metrics;
        var type = request.ContentType?.Split(';', 2)[0].Trim().ToLowerInvariant();
        if (type is not ("image/jpeg" or "image/png"))
        {
            await Refuse(context, metrics, StatusCodes.Status415UnsupportedMediaType, $"the body must be image/jpeg or image/png, not {request.ContentType ?? "untyped"}");
            return;
        }
        var limit = Math.Min(RecognitionEndpoints.MaxBodyBytes, front.MaxPicture);
        if (request.ContentLength > limit)
        {
            await Refuse(context, metrics, StatusCodes.Status413PayloadTooLarge, TooLarge(front, $"the picture is {request.ContentLength} bytes"));
            return;
        }
        // a stated length is read into an array of that length; a body of unknown length into one of the
        // limit and a byte more, which tells a body that is too long
        var capacity = (int)(request.ContentLength ?? limit + 1);
        using var share = await bodies.ReserveAsync(capacity, BodyWait, context.RequestAborted);
        if (share is null)
        {
            context.Response.Headers.RetryAfter = ShardFront.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Refuse(context, metrics, StatusCodes.Status503ServiceUnavailable, "the front end is busy with other uploads; try again shortly");
            return;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, capacity));
        try
        {
            var length = await Read(context, buffer, capacity);
            if (length > limit)
            {
                await Refuse(context, metrics, StatusCodes.Status413PayloadTooLarge, TooLarge(front, $"the picture is larger than {limit} bytes"));
                return;
            }
            var answer = await front.AskAsync(buffer.AsMemory(0, length), context.RequestAborted);
            if (answer.Status == StatusCodes.Status200OK)
            {
                var (id, name) = PageOf(answer.Body);
                metrics.Record(id, name, Stopwatch.GetElapsedTime(started));
            }
            else if (answer.Coverage.Asked == 0 || answer.Status != StatusCodes.Status503ServiceUnavailable)
            {
                metrics.Refused(answer.Status);
            }
            context.Response.StatusCode = answer.Status;
            if (answer.RetryAfter is { } seconds) context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = answer.Body.Length;
            await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string TooLarge(ShardFront front, string what) =>
        front.MaxPicture < RecognitionEndpoints.MaxBodyBytes
            ? $"{what}; the message bus at {front.Url} carries at most {front.MaxPicture}"
            : $"{what}; at most {RecognitionEndpoints.MaxBodyBytes} are accepted";

    private static Task Refuse(HttpContext context, RecognitionMetrics metrics, int status, string error)
    {
        metrics.Refused(status);
        return RecognitionEndpoints.Error(context, status, error);
    }

    // the body into buffer, up to capacity bytes: the length read (capacity itself for a body that goes on)
    private static async Task<int> Read(HttpContext context, byte[] buffer, int capacity)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = null;
        var at = 0;
        int got;
        while (at < capacity && (got = await context.Request.Body.ReadAsync(buffer.AsMemory(at, capacity - at), context.RequestAborted)) > 0) at += got;
        return at;
    }

    // the page an answer names, for the figures
    private static (string? Id, string? Name) PageOf(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        if (!doc.RootElement.TryGetProperty("match", out var match) || match.ValueKind != JsonValueKind.Object) return (null, null);
        return (match.GetProperty("id").GetString(), match.GetProperty("name").GetString());
    }
}
