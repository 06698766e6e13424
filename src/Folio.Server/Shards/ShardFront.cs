namespace Folio.Server.Shards;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Folio.Server.Recognition;
using Folio.Vision;
using Microsoft.AspNetCore.Http;
using NATS.Client.Core;

/// <summary>
/// The front end of a split page index: asks every shard at once over NATS, in the rounds of
/// <see cref="RecognitionRounds"/> (the recognizer's first search, then every search only when the shards'
/// answers call for it), and answers with the shard's
/// answer that has the most agreeing matches (the same figure by which one index chooses between its own
/// candidates; a tie goes to the lower shard). When several shards name a page, the choice is the one a
/// single index makes between pages in view: the page the reader aims at, whose outline holds the
/// picture's centre, and no page at all when none of them does (a neighbour in another shard must not beat
/// the aimed page). The chosen answer is passed on byte for byte, so the client
/// reads what a single service would have written. A shard that has not answered within
/// <see cref="Deadline"/>, that has no replica at all, or that was too busy to take the picture, is left out
/// of that answer and counted as missing (<see cref="CheckHealthAsync"/>) until it next answers. With no
/// shard answering, the answer is no page; with every one that answered busy, their 503.
/// Load balancing among a shard's replicas, their coming and going and reconnecting after a loss are
/// NATS's work: the front end keeps no list of replicas. Thread-safe; called from the request threads.
/// </summary>
public sealed class ShardFront : IAsyncDisposable
{
    /// <summary>How long a shard's missed query keeps it named in health when nothing has been heard from it since.</summary>
    public static readonly TimeSpan MissRemembered = TimeSpan.FromSeconds(30);

    private readonly NatsConnection _nats;
    private readonly long[] _missedAt;
    private readonly byte[] _noMatch = JsonSerializer.SerializeToUtf8Bytes(RecognitionEndpoints.AnswerBody(null), RecognitionEndpoints.JsonOptions);

    private ShardFront(NatsConnection nats, string url, int count, TimeSpan deadline)
    {
        _nats = nats;
        Url = url;
        Count = count;
        Deadline = deadline;
        _missedAt = new long[count];
    }

    /// <summary>The default of <see cref="Deadline"/>.</summary>
    public static TimeSpan DefaultDeadline => TimeSpan.FromMilliseconds(250);

    /// <summary>The NATS address the front end connected to.</summary>
    public string Url { get; }

    /// <summary>How many shards the index is split into.</summary>
    public int Count { get; }

    /// <summary>How long a query waits for each shard's answer.</summary>
    public TimeSpan Deadline { get; }

    /// <summary>Connects to NATS at <paramref name="url"/>; throws <see cref="IOException"/> naming the
    /// address when no server answers there.</summary>
    public static async Task<ShardFront> ConnectAsync(string url, int count, TimeSpan? deadline = null, CancellationToken cancel = default)
    {
        if (count is < 1 or > ShardLayout.MaxShards) throw new ArgumentOutOfRangeException(nameof(count), $"the number of shards must be 1 to {ShardLayout.MaxShards}, not {count}");
        var wait = deadline ?? DefaultDeadline;
        if (wait <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(deadline), "the deadline must be positive");
        var nats = await NatsBus.ConnectAsync(url, $"folio-front-{count}", cancel).ConfigureAwait(false);
        return new ShardFront(nats, url, count, wait);
    }

    /// <summary>The largest picture NATS carries in one message (the server's max_payload).</summary>
    public long MaxPicture => _nats.ServerInfo?.MaxPayload ?? 1024 * 1024;

    /// <summary>Asks every shard about one picture: the chosen answer's HTTP status and JSON body, and the
    /// shards that missed the deadline.</summary>
    public async Task<FrontAnswer> AskAsync(byte[] picture, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Length > MaxPicture)
        {
            var error = JsonSerializer.SerializeToUtf8Bytes(new { error = $"the picture is {picture.Length} bytes; the message bus at {Url} carries at most {MaxPicture}" }, RecognitionEndpoints.JsonOptions);
            return new FrontAnswer(StatusCodes.Status413PayloadTooLarge, error, []);
        }
        // as one index searches: the first search everywhere, then, unless a shard named the page under
        // the centre plainly, every search, asked of the shards that answered the first
        var centre = Centre(picture);
        var replies = await Task.WhenAll(Enumerable.Range(0, Count).Select(k => AskOne(k, picture, first: true, cancel))).ConfigureAwait(false);
        var named = replies.Where(r => r is { Status: StatusCodes.Status200OK, Outline: not null }).Select(r => (r!.Outline!, r.Agreeing));
        if (centre is { } c && !RecognitionRounds.FirstIsEnough(named, c) && replies.Any(r => r is { Status: StatusCodes.Status200OK }))
        {
            var firstRound = replies;
            replies = await Task.WhenAll(Enumerable.Range(0, Count).Select(k => firstRound[k] is { Status: StatusCodes.Status200OK }
                ? AskOne(k, picture, first: false, cancel)
                : Task.FromResult(firstRound[k]))).ConfigureAwait(false);
        }
        // a shard too busy to take the picture is left out as one that did not answer
        var missing = Enumerable.Range(0, Count).Where(k => replies[k] is null || replies[k]!.Status == StatusCodes.Status503ServiceUnavailable).ToArray();
        foreach (var k in missing)
            if (replies[k] is not null) Interlocked.Exchange(ref _missedAt[k], Stopwatch.GetTimestamp());
        ShardReply? best = null;
        foreach (var reply in replies)
        {
            if (reply is null) continue;
            if (best is null || Better(reply, best)) best = reply;
        }
        var pages = replies.Where(r => r is { Status: StatusCodes.Status200OK, Outline: not null }).Select(r => r!).ToList();
        if (pages.Count > 1 && centre is { } middle)
        {
            var choice = AimedPage.Choose(pages.Select(r => r.Outline!).ToList(), middle);
            best = choice >= 0 ? pages[choice] : null;
        }
        return best is null
            ? new FrontAnswer(StatusCodes.Status200OK, _noMatch, missing)
            : new FrontAnswer(best.Status, best.Body, missing);
    }

    /// <summary>Pings every shard at once: the shards that answered within the deadline and their pages,
    /// and the shards missing (no answer to the ping, or a query missed since they last answered).</summary>
    public async Task<FrontHealth> CheckHealthAsync(CancellationToken cancel)
    {
        var pongs = await Task.WhenAll(Enumerable.Range(0, Count).Select(k => PingOne(k, cancel))).ConfigureAwait(false);
        var now = Stopwatch.GetTimestamp();
        var missing = Enumerable.Range(0, Count).Where(k =>
        {
            if (pongs[k] is null) return true;
            var missed = Interlocked.Read(ref _missedAt[k]);
            return missed != 0 && Stopwatch.GetElapsedTime(missed, now) < MissRemembered;
        }).ToArray();
        return new FrontHealth(Count, pongs.Sum(p => p ?? 0), missing);
    }

    public async ValueTask DisposeAsync() => await _nats.DisposeAsync().ConfigureAwait(false);

    // an answer beats a refusal of the picture, which beats a busy shard; among answers, the most agreeing
    // matches (no page counts as none agreeing)
    private static bool Better(ShardReply a, ShardReply b)
    {
        if (Rank(a) != Rank(b)) return Rank(a) > Rank(b);
        return a.Agreeing > b.Agreeing;
    }

    private static int Rank(ShardReply reply) => reply.Status switch
    {
        StatusCodes.Status200OK => 2,
        StatusCodes.Status400BadRequest => 1,
        _ => 0,
    };

    // the first search alone, or (without the header) every search
    private async Task<ShardReply?> AskOne(int shard, byte[] picture, bool first, CancellationToken cancel)
    {
        try
        {
            var reply = await _nats.RequestAsync<byte[], byte[]>(ShardSubjects.Recognize(Count, shard), picture, first ? new NatsHeaders { [ShardSubjects.LooksHeader] = ShardSubjects.FirstLook } : null,
                replyOpts: new NatsSubOpts { Timeout = Deadline, ThrowIfNoResponders = true }, cancellationToken: cancel).ConfigureAwait(false);
            var headers = reply.Headers;
            if (headers is null || !headers.TryGetValue(ShardSubjects.StatusHeader, out var statusText)
                || !int.TryParse(statusText, NumberStyles.None, CultureInfo.InvariantCulture, out var status))
                throw new NatsException($"shard {shard} answered without a status");
            var agreeing = headers.TryGetValue(ShardSubjects.AgreeingHeader, out var agreeingText)
                && int.TryParse(agreeingText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            Interlocked.Exchange(ref _missedAt[shard], 0);
            var body = reply.Data ?? _noMatch;
            return new ShardReply(status, agreeing, body, status == StatusCodes.Status200OK ? OutlineOf(body) : null);
        }
        catch (Exception e) when (e is NatsException or TimeoutException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            Interlocked.Exchange(ref _missedAt[shard], Stopwatch.GetTimestamp());
            return null;
        }
    }

    private async Task<int?> PingOne(int shard, CancellationToken cancel)
    {
        try
        {
            var reply = await _nats.RequestAsync<byte[], byte[]>(ShardSubjects.Ping(Count, shard), [],
                replyOpts: new NatsSubOpts { Timeout = Deadline, ThrowIfNoResponders = true }, cancellationToken: cancel).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(reply.Data ?? []);
            return doc.RootElement.TryGetProperty("pages", out var pages) && pages.TryGetInt32(out var n) ? n : 0;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or JsonException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return null;
        }
    }

    private sealed record ShardReply(int Status, int Agreeing, byte[] Body, Vector2[]? Outline);

    // the centre of the picture in its own pixels, as the outlines are given; none for a picture the
    // shards will refuse anyway
    private static Vector2? Centre(byte[] picture)
    {
        try
        {
            var header = FrameDecoding.ReadHeader(picture);
            return new Vector2((header.Width - 1) / 2f, (header.Height - 1) / 2f);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // the named page's outline in a shard's answer ({"match": {"outline": [[x, y], ...]}}), or none
    private static Vector2[]? OutlineOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("match", out var match) || match.ValueKind != JsonValueKind.Object
                || !match.TryGetProperty("outline", out var outline) || outline.ValueKind != JsonValueKind.Array) return null;
            var corners = outline.EnumerateArray().Select(c => new Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();
            return corners.Length >= 3 && corners.All(c => float.IsFinite(c.X) && float.IsFinite(c.Y)) ? corners : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            return null;
        }
    }
}

/// <summary>The front end's answer to one query: HTTP status, the JSON body as a shard wrote it, and the
/// shards left out because they missed the deadline.</summary>
public sealed record FrontAnswer(int Status, byte[] Body, int[] Missing);

/// <summary>The front end's health: shards in the split, pages held by the shards that answered, and the
/// shards missing. Degraded when any is missing.</summary>
public sealed record FrontHealth(int Shards, int Pages, int[] Missing)
{
    public bool Degraded => Missing.Length > 0;
}
