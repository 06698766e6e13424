namespace Folio.Server.Recognition;

using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Folio.Server.Metrics;
using Folio.Vision;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

/// <summary>The recognition service's HTTP endpoints:
/// <list type="bullet">
/// <item><c>POST /api/recognize</c> with a JPEG or PNG body (Content-Type image/jpeg or image/png, at
/// most <see cref="MaxBodyBytes"/>): 200 <c>{"match": {"id", "name", "metadata", "score", "outline"}}</c> or
/// <c>{"match": null}</c>, where the outline is the named page's four corners in the picture as
/// <c>[[x, y], ...]</c> pixels (top-left, top-right, bottom-right, bottom-left of the page); 413 for a
/// larger body, 415 for another content type, 400 for a picture that
/// cannot be used (not whole, not JPEG or PNG, under 16 pixels a side, over 4096 x 4096, image data
/// that inflates past its size), 503 while the index is loading or while other uploads hold the memory
/// for pictures in flight (with Retry-After); every error as <c>{"error": "..."}</c>.</item>
/// <item><c>GET /api/health</c> (readiness): 200 <c>{"status": "ready", "pages": N}</c> once the index is loaded,
/// 503 <c>{"status": "loading"}</c> before, 503 <c>{"status": "failed", "error": "..."}</c> when loading failed,
/// 503 <c>{"status": "unavailable", "error": "..."}</c> while what else it needs is missing
/// (<see cref="RecognitionService.Readiness"/>: a shard replica cut off from NATS).</item>
/// <item><c>GET /api/health/live</c>: 200 <c>{"status": "alive"}</c> at once, whatever the index.</item>
/// <item><c>GET /metrics</c> and <c>GET /stats</c>: the publisher's figures (<see cref="RecognitionMetrics"/>).</item>
/// </list>
/// Handlers run on Kestrel's request threads.</summary>
public static class RecognitionEndpoints
{
    public const long MaxBodyBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    // bodies are read into arrays kept for the next request (a few of each size), not left to the collector
    private static readonly ArrayPool<byte> BodyPool = ArrayPool<byte>.Create((int)MaxBodyBytes, 4);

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
        app.MapGet("/api/health/live", (HttpContext context) => Write(context, StatusCodes.Status200OK, new { status = "alive" }));
        var metrics = service.Metrics;
        app.MapPost("/api/recognize", async (HttpContext context) =>
        {
            await Recognize(context, service, metrics);
            if (context.Response.StatusCode != StatusCodes.Status200OK) metrics.Refused(context.Response.StatusCode);
        });
        metrics.Map(app);
    }

    private static Task Health(HttpContext context, RecognitionService service)
    {
        if (service.IsReady && service.Readiness?.Invoke() is { } missing)
            return Write(context, StatusCodes.Status503ServiceUnavailable, new { status = "unavailable", pages = service.PageCount, error = missing });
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
        // a stated length is read into a pooled array of up to twice that; a body of unknown length may
        // grow a buffer to twice the limit
        var bodyBytes = request.ContentLength * 2 ?? MaxBodyBytes * 2;
        using var bodyShare = await service.Bodies.ReserveAsync(bodyBytes, service.MemoryWait, context.RequestAborted);
        if (bodyShare is null)
        {
            await Busy(context);
            return;
        }
        var (buffer, length, rented) = await ReadBounded(context);
        try
        {
            if (buffer is null)
            {
                await Error(context, StatusCodes.Status413PayloadTooLarge, $"the picture is larger than {MaxBodyBytes} bytes");
                return;
            }
            var body = buffer.AsMemory(0, length);
            FrameDecoding.Header header;
            try
            {
                header = FrameDecoding.ReadHeader(body);
            }
            catch (InvalidDataException e)
            {
                await Error(context, StatusCodes.Status400BadRequest, e.Message);
                return;
            }
            using var pictureShare = await service.Pictures.ReserveAsync(PictureCost(header), service.MemoryWait, context.RequestAborted);
            if (pictureShare is null)
            {
                await Busy(context);
                return;
            }
            CameraFrame frame;
            try
            {
                frame = FrameDecoding.Decode(body, PageRecognizer.MaxWorkingSide);
            }
            catch (InvalidDataException e)
            {
                await Error(context, StatusCodes.Status400BadRequest, e.Message);
                return;
            }
            using (frame)
            {
                if (rented) BodyPool.Return(buffer);
                (buffer, rented) = (null, false);
                await Answer(context, service, header, frame, metrics, started);
            }
        }
        finally
        {
            if (rented && buffer is not null) BodyPool.Return(buffer);
        }
    }

    private static async Task Answer(HttpContext context, RecognitionService service, FrameDecoding.Header header, CameraFrame frame, RecognitionMetrics metrics, long started)
    {
        var match = await service.RecognizeAsync(frame, context.RequestAborted);
        metrics.Record(match?.Page.Id, match?.Page.Name, Stopwatch.GetElapsedTime(started));
        // corners found in the reduced picture, back in the upload's own pixels
        var factor = (float)FrameDecoding.Reduction(header, PageRecognizer.MaxWorkingSide);
        if (match is not null && factor != 1) match = match with { Corners = match.Corners.Select(c => (c + new Vector2(0.5f)) * factor - new Vector2(0.5f)).ToArray() };
        await Write(context, StatusCodes.Status200OK, AnswerBody(match));
    }

    /// <summary>The body of a 200 answer; the shards of a split index answer in the same words.</summary>
    internal static object AnswerBody(RecognitionMatch? match) => new
    {
        match = match is null ? null : new
        {
            id = match.Page.Id,
            name = match.Page.Name,
            metadata = match.Page.Metadata,
            score = Math.Round(match.Score, 4),
            outline = match.Corners.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray(),
        },
    };

    internal static JsonSerializerOptions JsonOptions => Json;

    /// <summary>Memory a query holds from decoding to its answer: the decode (<see cref="FrameDecoding.MemoryNeeded"/>)
    /// and the recognizer's grey and working-size copies and feature pyramid.</summary>
    internal static long PictureCost(FrameDecoding.Header header)
    {
        var factor = FrameDecoding.Reduction(header, PageRecognizer.MaxWorkingSide);
        var reducedPixels = (long)((header.Width + factor - 1) / factor) * ((header.Height + factor - 1) / factor);
        return FrameDecoding.MemoryNeeded(header, PageRecognizer.MaxWorkingSide) + reducedPixels * 4 + (16L << 20);
    }

    private static Task Busy(HttpContext context)
    {
        context.Response.Headers.RetryAfter = "1";
        return Error(context, StatusCodes.Status503ServiceUnavailable, "the service is busy with other pictures; try again shortly");
    }

    // the body up to the limit, in a pooled array when its length is stated; null when it is longer
    // (a chunked body carries no length up front)
    private static async Task<(byte[]? Buffer, int Length, bool Rented)> ReadBounded(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = null;
        if (context.Request.ContentLength is { } stated)
        {
            // the server holds the body to its stated length
            var whole = BodyPool.Rent((int)stated);
            var at = 0;
            int got;
            try
            {
                while (at < stated && (got = await context.Request.Body.ReadAsync(whole.AsMemory(at, (int)stated - at), context.RequestAborted)) > 0) at += got;
            }
            catch
            {
                BodyPool.Return(whole);
                throw;
            }
            return (whole, at, true);
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return (null, 0, false);
            buffer.Write(chunk, 0, read);
        }
        return (buffer.GetBuffer(), (int)buffer.Length, false);
    }

    internal static Task Error(HttpContext context, int status, string error) => Write(context, status, new { error });

    internal static Task Write(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(body, Json, context.RequestAborted);
    }
}
