namespace Folio.Platform.AR;

using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Engine.Http;

/// <summary>
/// Speaks the recognition service's protocol: <c>GET /api/health</c> (200 <c>{"status": "ready",
/// "pages": N}</c> once its index is loaded, 503 <c>{"status": "loading"}</c> before) and
/// <c>POST /api/recognize</c> with a JPEG or PNG body (200 <c>{"match": {"id", "name", "metadata",
/// "score", "outline"}}</c>, the outline optional, or <c>{"match": null}</c>; 413 for a body that is too large, 400 for
/// one it cannot read;
/// from a split index, 503 with a <c>"coverage"</c> naming parts not heard, which is no "no page" but a
/// <see cref="RecognitionQueryError.PartialAnswer"/>: scanning asks again).
/// </summary>
/// <remarks>
/// Every method completes on a thread-pool thread; callers hand results to the main thread themselves.
/// Answers are outside input: they are read up to <see cref="MaxAnswerBytes"/> and checked field by field,
/// and anything else is reported as <see cref="RecognitionQueryError.UnexpectedAnswer"/>. Thread-safe.
/// </remarks>
internal sealed class RecognitionClient : IDisposable
{
    /// <summary>No answer of the protocol comes near this; a longer one is not the service.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Metadata strings longer than this are refused as not the service's answer.</summary>
    public const int MaxMetadataLength = 8 * 1024;

    private readonly HttpClient _http;

    public RecognitionClient(Uri serviceAddress, TimeSpan requestTimeout)
    {
        ServiceAddress = serviceAddress;
        _http = new HttpClient { BaseAddress = serviceAddress, Timeout = requestTimeout };
    }

    public Uri ServiceAddress { get; }

    /// <summary>Reads an address setting: absolute http or https, or none.</summary>
    public static Uri? ParseAddress(string? text)
    {
        if (!HttpAddress.TryParse(text, out var uri)) return null;
        // relative paths below resolve against the address's directory, so it must end in a slash
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }

    /// <summary>One health check. Never throws except for cancellation by <paramref name="cancel"/>.</summary>
    public async Task<HealthAnswer> CheckHealthAsync(CancellationToken cancel)
    {
        try
        {
            using var response = await _http.GetAsync("api/health", HttpCompletionOption.ResponseHeadersRead,
                cancel).ConfigureAwait(false);
            var body = await ReadBoundedAsync(response, cancel).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return HealthAnswer.Unexpected("an answer that is not a JSON object");
            var status = doc.RootElement.TryGetProperty("status", out var s)
                && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (response.StatusCode == HttpStatusCode.OK && status == "ready")
            {
                int pages = doc.RootElement.TryGetProperty("pages", out var p) && p.ValueKind == JsonValueKind.Number
                    && p.TryGetInt32(out var n) ? n : -1;
                return pages >= 0 ? HealthAnswer.Ready(pages) : HealthAnswer.Unexpected("a ready answer without a " +
                    "page count");
            }
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable && status == "loading")
                return HealthAnswer.Loading;
            // a split index with a part missing, or cut off from its message bus: not ready yet, as loading
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable
                && status is "degraded" or "disconnected" or "unavailable")
                return new HealthAnswer(HealthState.Loading,
                    0, Text(doc.RootElement,
                        "error") is { } why ? (why.Length > 200 ? why[..200] : why) : $"the service is {status}");
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable && status == "failed")
                return HealthAnswer.Failed(Text(doc.RootElement,
                    "error") is { } e ? (e.Length > 200 ? e[..200] : e) : "no reason given");
            return HealthAnswer.Unexpected($"HTTP {(int)response.StatusCode} with status '{status}'");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (TaskCanceledException) { return HealthAnswer.Unreachable("no answer within the request time"); }
        catch (HttpRequestException e) { return HealthAnswer.Unreachable(e.Message); }
        catch (JsonException) { return HealthAnswer.Unexpected("an answer that is not JSON"); }
        catch (AnswerTooLongException) { return HealthAnswer.Unexpected($"an answer longer than {MaxAnswerBytes} " +
            "bytes"); }
    }

    /// <summary>One recognition query with an encoded picture. Never throws except for cancellation by
    /// <paramref name="cancel"/>.</summary>
    public async Task<QueryAnswer> RecognizeAsync(byte[] picture, string contentType, long frameSequence,
        CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(picture);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var response = await _http.PostAsync("api/recognize", content, cancel).ConfigureAwait(false);
            var body = await ReadBoundedAsync(response, cancel).ConfigureAwait(false);
            switch (response.StatusCode)
            {
                case HttpStatusCode.OK: return ReadMatch(body, frameSequence);
                case HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnsupportedMediaType:
                    return QueryAnswer.Failed(RecognitionQueryError.FrameRejected,
                        $"HTTP {(int)response.StatusCode}{ErrorText(body)}");
                case HttpStatusCode.ServiceUnavailable when IsPartial(body):
                    return QueryAnswer.Failed(RecognitionQueryError.PartialAnswer, $"HTTP 503{ErrorText(body)}");
                case >= HttpStatusCode.InternalServerError:
                    return QueryAnswer.Failed(RecognitionQueryError.ServiceFailed,
                        $"HTTP {(int)response.StatusCode}{ErrorText(body)}");
                default:
                    return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer,
                        $"HTTP {(int)response.StatusCode}");
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (TaskCanceledException) { return QueryAnswer.Failed(RecognitionQueryError.TimedOut, "no answer within " +
            $"{_http.Timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException e) { return QueryAnswer.Failed(RecognitionQueryError.ServiceUnreachable, e.Message); }
        catch (AnswerTooLongException) { return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer, $"an answer longer than {MaxAnswerBytes} bytes"); }
    }

    public void Dispose() => _http.Dispose();

    private static QueryAnswer ReadMatch(byte[] body, long frameSequence)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("match", out var m))
                return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer, "an answer without \"match\"");
            if (m.ValueKind == JsonValueKind.Null)
                return IsPartial(body) ? QueryAnswer.Failed(RecognitionQueryError.PartialAnswer,
                    "no page among the parts of the index that answered") : QueryAnswer.NoMatch;
            if (m.ValueKind != JsonValueKind.Object)
                return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer, "\"match\" is not an object");
            string? id = Text(m, "id"), name = Text(m, "name"), metadata = Text(m, "metadata");
            if (id is null || name is null || metadata is null)
                return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer,
                    "a match without id, name or metadata text");
            if (metadata.Length > MaxMetadataLength || id.Length > 256 || name.Length > 1024)
                return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer,
                    "a match whose id, name or metadata is too long");
            if (!m.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number
                || !s.TryGetDouble(out var score) || !double.IsFinite(score))
                return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer, "a match without a numeric score");
            System.Numerics.Vector2[]? outline = null;
            if (m.TryGetProperty("outline", out var o) && o.ValueKind != JsonValueKind.Null)
            {
                outline = ReadOutline(o);
                if (outline is null) return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer,
                    "a match whose outline is not four [x, y] corners");
            }
            return QueryAnswer.Found(new SearchResult(id, name, metadata, score, frameSequence, outline));
        }
        catch (JsonException)
        {
            return QueryAnswer.Failed(RecognitionQueryError.UnexpectedAnswer, "an answer that is not JSON");
        }
    }

    // four [x, y] pairs of finite numbers, or null
    private static System.Numerics.Vector2[]? ReadOutline(JsonElement outline)
    {
        if (outline.ValueKind != JsonValueKind.Array || outline.GetArrayLength() != 4) return null;
        var corners = new System.Numerics.Vector2[4];
        var i = 0;
        foreach (var corner in outline.EnumerateArray())
        {
            if (corner.ValueKind != JsonValueKind.Array || corner.GetArrayLength() != 2
                || corner[0].ValueKind != JsonValueKind.Number
                    || corner[1].ValueKind != JsonValueKind.Number) return null;
            if (!corner[0].TryGetDouble(out var x) || !corner[1].TryGetDouble(out var y) || !double.IsFinite(x)
                || !double.IsFinite(y) || Math.Abs(x) > 1e6 || Math.Abs(y) > 1e6) return null;
            corners[i++] = new System.Numerics.Vector2((float)x, (float)y);
        }
        return corners;
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Whether the answer says that some part of a split index was not heard (its
    /// <c>"coverage"</c> names shards late or missing): its "no page" is not an answer.</summary>
    private static bool IsPartial(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("coverage", out var c)
                    || c.ValueKind != JsonValueKind.Object) return false;
            return Unheard(c, "late") || Unheard(c, "missing");
        }
        catch (JsonException)
        {
            return false;
        }

        static bool Unheard(JsonElement coverage, string name) =>
            coverage.TryGetProperty(name, out var shards) && shards.ValueKind == JsonValueKind.Array
                && shards.GetArrayLength() > 0;
    }

    /// <summary>The service's own error text, if the body carries one, for the log.</summary>
    private static string ErrorText(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && Text(doc.RootElement, "error") is { } e
                ? $": {(e.Length > 200 ? e[..200] : e)}" : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) throw new AnswerTooLongException();
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes) throw new AnswerTooLongException();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private sealed class AnswerTooLongException : Exception;
}
