namespace Folio.Server.Shards;

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Folio.Vision;
using Microsoft.AspNetCore.Http;
using NATS.Client.Core;

/// <summary>
/// One shard's answer to one query, read and checked before the front end counts it. A reply is outside
/// input: anything on the bus that subscribed to a shard's subject can send one. It counts only when it
/// is well formed (a known status, a JSON body of the protocol's fields, each within its bounds), names a
/// page that shard can hold (the split puts every page id in one shard: <see cref="ShardLayout.ShardOf"/>),
/// with an outline that lies on the picture, and claims no more agreeing matches than a query can have.
/// Anything else is refused (<see cref="InvalidShardReplyException"/>), with the reason, and is answered as a shard that did not answer.
/// </summary>
internal sealed record ShardReply(int Status, int Agreeing, ShardReply.Page? Match, string? Error)
{
    /// <summary>A reply longer than this is not a shard's: an answer is some hundreds of bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>No query yields more agreeing matches than its picture has features (the recognizer
    /// extracts some thousand a search); a claim above this is not a shard's.</summary>
    public const int MaxAgreeing = 10_000;

    public const int MaxIdLength = 256;

    public const int MaxNameLength = 1024;

    public const int MaxMetadataLength = 8 * 1024;

    /// <summary>A named page as a shard described it.</summary>
    public sealed record Page(string Id, string Name, string Metadata, double Score, Vector2[] Outline);

    /// <summary>Reads shard <paramref name="shard"/> of <paramref name="count"/>'s reply to a picture of
    /// <paramref name="width"/> x <paramref name="height"/> pixels; throws <see cref="InvalidShardReplyException"/>
    /// naming what is wrong.</summary>
    public static ShardReply Read(int shard, int count, NatsHeaders? headers, ReadOnlySpan<byte> body, int width, int height)
    {
        if (headers is null || !headers.TryGetValue(ShardSubjects.StatusHeader, out var statusText)
            || !int.TryParse(statusText, NumberStyles.None, CultureInfo.InvariantCulture, out var status))
            throw new InvalidShardReplyException("no status");
        if (status is not (StatusCodes.Status200OK or StatusCodes.Status400BadRequest or StatusCodes.Status500InternalServerError or StatusCodes.Status503ServiceUnavailable))
            throw new InvalidShardReplyException($"status {status}, which no shard answers");
        if (body.Length > MaxBytes) throw new InvalidShardReplyException($"a body of {body.Length} bytes");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray());
        }
        catch (JsonException)
        {
            throw new InvalidShardReplyException("a body that is not JSON");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidShardReplyException("a body that is not a JSON object");
            if (status != StatusCodes.Status200OK)
            {
                var error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidShardReplyException($"status {status} without an error");
                return new ShardReply(status, 0, null, error.Length > 300 ? error[..300] : error);
            }
            if (!root.TryGetProperty("match", out var m)) throw new InvalidShardReplyException("an answer without \"match\"");
            if (m.ValueKind == JsonValueKind.Null) return new ShardReply(status, 0, null, null);
            if (m.ValueKind != JsonValueKind.Object) throw new InvalidShardReplyException("\"match\" that is not an object");
            var id = Text(m, "id", MaxIdLength);
            if (ShardLayout.ShardOf(id, count) != shard) throw new InvalidShardReplyException($"page '{id}', which shard {shard} of {count} does not hold");
            var name = Text(m, "name", MaxNameLength);
            var metadata = Text(m, "metadata", MaxMetadataLength);
            if (!m.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out var score) || !(score is >= 0 and <= 1))
                throw new InvalidShardReplyException("a score that is not a number from 0 to 1");
            var outline = Outline(m, width, height);
            var agreeing = headers.TryGetValue(ShardSubjects.AgreeingHeader, out var agreeingText)
                && int.TryParse(agreeingText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new InvalidShardReplyException("a page without its agreeing matches");
            if (agreeing > MaxAgreeing) throw new InvalidShardReplyException($"{agreeing} agreeing matches, more than any query has");
            return new ShardReply(status, agreeing, new Page(id, name, metadata, score, outline), null);
        }
    }

    /// <summary>The answer's body as the single service writes it.</summary>
    public object Body() => new
    {
        match = Match is null ? null : new
        {
            id = Match.Id,
            name = Match.Name,
            metadata = Match.Metadata,
            score = Match.Score,
            outline = Match.Outline.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray(),
        },
    };

    private static string Text(JsonElement match, string name, int longest)
    {
        if (!match.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String) throw new InvalidShardReplyException($"a page without {name} text");
        var text = value.GetString()!;
        if (text.Length > longest) throw new InvalidShardReplyException($"a page {name} of {text.Length} characters");
        return text;
    }

    // four finite corners, none farther from the picture than its own size, enclosing some area that
    // overlaps the picture: a page the camera could see
    private static Vector2[] Outline(JsonElement match, int width, int height)
    {
        if (!match.TryGetProperty("outline", out var outline) || outline.ValueKind != JsonValueKind.Array || outline.GetArrayLength() != 4)
            throw new InvalidShardReplyException("a page whose outline is not four corners");
        var corners = new Vector2[4];
        var i = 0;
        foreach (var corner in outline.EnumerateArray())
        {
            if (corner.ValueKind != JsonValueKind.Array || corner.GetArrayLength() != 2 || corner[0].ValueKind != JsonValueKind.Number || corner[1].ValueKind != JsonValueKind.Number
                || !corner[0].TryGetSingle(out var x) || !corner[1].TryGetSingle(out var y) || !float.IsFinite(x) || !float.IsFinite(y))
                throw new InvalidShardReplyException("a page whose outline is not four [x, y] corners");
            if (x < -width || x > 2f * width || y < -height || y > 2f * height)
                throw new InvalidShardReplyException($"a page outline corner ({x:0}, {y:0}) far outside the {width} x {height} picture");
            corners[i++] = new Vector2(x, y);
        }
        if (AimedPage.Area(corners) < 1) throw new InvalidShardReplyException("a page outline that encloses no area");
        var (left, right) = (corners.Min(c => c.X), corners.Max(c => c.X));
        var (top, bottom) = (corners.Min(c => c.Y), corners.Max(c => c.Y));
        if (right < 0 || bottom < 0 || left > width - 1 || top > height - 1) throw new InvalidShardReplyException("a page outline beside the picture, not on it");
        return corners;
    }
}
