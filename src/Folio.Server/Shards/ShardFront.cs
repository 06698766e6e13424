namespace Folio.Server.Shards;

using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Folio.Server.Metrics;
using Folio.Server.Recognition;
using Folio.Vision;
using Microsoft.AspNetCore.Http;
using NATS.Client.Core;

/// <summary>
/// The front end of a split page index: asks every shard at once over NATS, in the rounds of
/// <see cref="RecognitionRounds"/> (the recognizer's first search, then every search only when the shards'
/// answers call for it), and answers with the shard's answer that has the most agreeing matches (the same
/// figure by which one index chooses between its own candidates; a tie goes to the lower shard). When
/// several shards name a page, the choice is the one a single index makes between pages in view: the page
/// the reader aims at, whose outline holds the picture's centre, and no page at all when none of them does.
/// <para>Every reply is read and checked (<see cref="ShardReply"/>) and the answer is written afresh from
/// what was checked, with its <see cref="ShardCoverage"/>: nothing a shard sends reaches the client
/// unread. The whole query, both rounds, keeps within <see cref="Deadline"/>, whose remainder travels
/// with each request so that a shard drops work nobody waits for. A shard that does not answer in time,
/// has no replica, is too busy to take the query or sends an unusable reply is left out; when it may hold
/// the page (no shard named one surely under the centre), the answer is not "no page" but 503 with
/// Retry-After: the client asks again. While the connection to NATS is down every query is answered so
/// at once.</para>
/// <para>The picture's features are found once, here (<see cref="PageRecognizer.ExtractQuery"/>), and sent
/// before the picture, so the shards only search and verify (a picture whose features would not fit beside
/// it on the bus goes alone, and the shards find them). Decoded pictures in flight share
/// <see cref="PictureMemory"/>. Once a shard names the page surely, the front end calls the round off on
/// <see cref="ShardSubjects.Cancel"/>, and the other shards stop searching it.</para>
/// Load balancing among a shard's replicas, their coming and going and reconnecting after a loss are
/// NATS's work: the front end keeps no list of replicas. Thread-safe; called from the request threads.
/// </summary>
public sealed class ShardFront : IAsyncDisposable
{
    /// <summary>How long a shard's late and missed queries count towards its health.</summary>
    public static readonly TimeSpan MissRemembered = TimeSpan.FromSeconds(30);

    /// <summary>How long a client is told to wait before asking again after a partial answer.</summary>
    public const int RetryAfterSeconds = 1;

    private readonly NatsConnection _nats;
    private readonly ShardRecord[] _records;
    private readonly ShardMetrics _shardMetrics;
    private long _lastInvalidLog;
    private MemoryBudget? _pictures;

    private ShardFront(NatsConnection nats, string url, int count, TimeSpan deadline)
    {
        _nats = nats;
        Url = url;
        Count = count;
        Deadline = deadline;
        _records = Enumerable.Range(0, count).Select(_ => new ShardRecord()).ToArray();
        Metrics = new RecognitionMetrics(deadline);
        _shardMetrics = new ShardMetrics(Metrics, count, () => _nats.ConnectionState == NatsConnectionState.Open);
        _nats.ConnectionDisconnected += (_, _) =>
        {
            Console.Error.WriteLine($"front end: lost NATS at {Url}; answering 503 until it is back");
            return ValueTask.CompletedTask;
        };
        _nats.ConnectionOpened += (_, _) =>
        {
            Console.Error.WriteLine($"front end: connected to NATS at {Url} again");
            return ValueTask.CompletedTask;
        };
    }

    /// <summary>The default of <see cref="Deadline"/>: room for both rounds on a loaded machine.</summary>
    public static TimeSpan DefaultDeadline => TimeSpan.FromMilliseconds(1000);

    /// <summary>The NATS address the front end connected to.</summary>
    public string Url { get; }

    /// <summary>How many shards the index is split into.</summary>
    public int Count { get; }

    /// <summary>How long a query may take, both rounds together, before the shards not heard are left out.</summary>
    public TimeSpan Deadline { get; }

    /// <summary>Bytes of decoded pictures in flight at most, while their features are found (set before the first query).</summary>
    public long PictureMemory { get; set; } = 384L << 20;

    private MemoryBudget Pictures => LazyInitializer.EnsureInitialized(ref _pictures, () => new MemoryBudget(PictureMemory));

    /// <summary>The front end's figures, for <c>/metrics</c> and <c>/stats</c>.</summary>
    public RecognitionMetrics Metrics { get; }

    /// <summary>Whether the connection to NATS is up (the client reconnects by itself after a loss).</summary>
    public bool Connected => _nats.ConnectionState == NatsConnectionState.Open;

    /// <summary>Connects to NATS at <paramref name="url"/> with <paramref name="credentials"/> (none for an
    /// open bus); throws <see cref="IOException"/> naming the address when no server answers there.</summary>
    public static async Task<ShardFront> ConnectAsync(string url, int count, TimeSpan? deadline = null, CancellationToken cancel = default, NatsCredentials? credentials = null)
    {
        if (count is < 1 or > ShardLayout.MaxShards) throw new ArgumentOutOfRangeException(nameof(count), $"the number of shards must be 1 to {ShardLayout.MaxShards}, not {count}");
        var wait = deadline ?? DefaultDeadline;
        if (wait <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(deadline), "the deadline must be positive");
        var nats = await NatsBus.ConnectAsync(url, $"folio-front-{count}", cancel, credentials).ConfigureAwait(false);
        return new ShardFront(nats, url, count, wait);
    }

    /// <summary>The largest picture NATS carries in one query: the server's max_payload less the bytes of
    /// the query's headers, which the limit counts too.</summary>
    public long MaxPicture => MaxPayload - ShardSubjects.QueryHeaderBytes;

    private long MaxPayload => _nats.ServerInfo?.MaxPayload ?? 1024 * 1024;

    /// <summary>Asks every shard about one picture: the answer's HTTP status, its JSON body (with the
    /// coverage) and the coverage itself.</summary>
    public async Task<FrontAnswer> AskAsync(ReadOnlyMemory<byte> picture, CancellationToken cancel)
    {
        var started = Stopwatch.GetTimestamp();
        if (picture.Length > MaxPicture)
            return Refusal(StatusCodes.Status413PayloadTooLarge, $"the picture is {picture.Length} bytes; the message bus at {Url} carries at most {MaxPicture}");
        FrameDecoding.Header header;
        try
        {
            header = FrameDecoding.ReadHeader(picture);
        }
        catch (InvalidDataException e)
        {
            return Refusal(StatusCodes.Status400BadRequest, e.Message);
        }
        var all = Enumerable.Range(0, Count).ToArray();
        if (!Connected)
        {
            foreach (var k in all) _records[k].Missed("the message bus is cut off");
            _shardMetrics.Outcome(all, "cut_off");
            var coverage = new ShardCoverage(Count, [], [], all);
            return Unknown(coverage, $"the message bus at {Url} is cut off ({_nats.ConnectionState}); try again shortly");
        }
        var (query, refused) = await WithFeatures(picture, header, started, cancel).ConfigureAwait(false);
        if (refused is not null) return refused;
        try
        {
            return await AskShards(query!, header, started, cancel).ConfigureAwait(false);
        }
        finally
        {
            query!.Dispose();
        }
    }

    // the rounds, and the answer from what the shards said
    private async Task<FrontAnswer> AskShards(ShardQuery query, FrameDecoding.Header header, long started, CancellationToken cancel)
    {
        var all = Enumerable.Range(0, Count).ToArray();
        var centre = new Vector2((header.Width - 1) / 2f, (header.Height - 1) / 2f);
        var outcomes = await AskRound(all.Select(k => (k, true)), query, header, centre, started, cancel).ConfigureAwait(false);
        // as one index searches: unless a shard named the page under the centre plainly, every search,
        // asked of the shards that answered the first, in the time that is left
        if (!RecognitionRounds.FirstIsEnough(Named(outcomes), centre) && outcomes.Any(o => o.Reply is { Status: StatusCodes.Status200OK }))
        {
            _shardMetrics.SecondRound();
            var firstRound = outcomes;
            var again = await AskRound(all.Where(k => firstRound[k].Reply is { Status: StatusCodes.Status200OK }).Select(k => (k, false)), query, header, centre, started, cancel).ConfigureAwait(false);
            outcomes = [.. all.Select(k => firstRound[k].Reply is { Status: StatusCodes.Status200OK } ? again[k] : firstRound[k])];
        }
        var covered = new ShardCoverage(Count,
            [.. all.Where(k => outcomes[k].Reply is not null)],
            [.. all.Where(k => outcomes[k].Late)],
            [.. all.Where(k => outcomes[k] is { Reply: null, Late: false, Skipped: false })])
        {
            Skipped = [.. all.Where(k => outcomes[k].Skipped)],
        };
        var best = Choose(outcomes, centre);
        if (best?.Match is { } page && best.Agreeing >= PageRecognizer.SureInliers && AimedPage.Contains(page.Outline, centre))
            return Answer(StatusCodes.Status200OK, best.Body(), covered);
        if (!covered.Complete)
        {
            var reasons = string.Join("; ", covered.Unheard.Select(k => $"shard {k} {(outcomes[k].Late ? $"did not answer within {Deadline.TotalMilliseconds:0} ms" : outcomes[k].Reason)}"));
            return Unknown(covered, $"{reasons}: a page it holds may be in view; try again");
        }
        if (best is { Status: StatusCodes.Status200OK }) return Answer(StatusCodes.Status200OK, best.Body(), covered);
        if (outcomes.FirstOrDefault(o => o.Reply is { Status: StatusCodes.Status400BadRequest })?.Reply is { } refused)
            return Answer(StatusCodes.Status400BadRequest, new { error = refused.Error }, covered);
        return Unknown(covered, "no shard could answer; try again");
    }

    /// <summary>Pings every shard at once: the pages held by those that answered, the shards missing
    /// (no answer to the ping, or more queries missed than answered lately) and those late lately.
    /// Answers at once while the connection to NATS is down.</summary>
    public async Task<FrontHealth> CheckHealthAsync(CancellationToken cancel)
    {
        var all = Enumerable.Range(0, Count).ToArray();
        if (!Connected) return new FrontHealth(Count, 0, all, [], false, $"the message bus at {Url} is cut off ({_nats.ConnectionState})");
        var pongs = await Task.WhenAll(all.Select(k => PingOne(k, cancel))).ConfigureAwait(false);
        var missing = all.Where(k => pongs[k] is null || _records[k].Missing).ToArray();
        var late = all.Where(k => !missing.Contains(k) && _records[k].Recent().Late > 0).ToArray();
        var error = missing.Length == 0 ? null : string.Join("; ", missing.Select(k => pongs[k] is null
            ? $"shard {k} of {Count} did not answer a ping within {PingWait.TotalMilliseconds:0} ms"
            : $"shard {k} of {Count} missed {_records[k].Recent().Missed} queries lately ({_records[k].LastReason})"));
        return new FrontHealth(Count, pongs.Sum(p => p ?? 0), missing, late, true, error);
    }

    public async ValueTask DisposeAsync() => await _nats.DisposeAsync().ConfigureAwait(false);

    // a ping waits no longer than a query would, and never long
    private TimeSpan PingWait => Deadline < TimeSpan.FromSeconds(1) ? Deadline : TimeSpan.FromSeconds(1);

    private static IEnumerable<(Vector2[] Outline, int Inliers)> Named(Outcome[] outcomes) =>
        outcomes.Where(o => o.Reply?.Match is not null).Select(o => (o.Reply!.Match!.Outline, o.Reply.Agreeing));

    // among the answers, the most agreeing matches (no page counts as none agreeing); among several pages,
    // the aimed one, or none when none holds the centre; of pages that explain the same part of the
    // picture (near-identical pages held by different shards), only the better scored, as one index
    // keeps the better of two pages it verified there
    private static ShardReply? Choose(Outcome[] outcomes, Vector2 centre) => Choose([.. outcomes.Select(o => o.Reply)], centre);

    /// <summary>The answer among the shards' <paramref name="replies"/> (null: none heard from that shard), as above.</summary>
    internal static ShardReply? Choose(IReadOnlyList<ShardReply?> replies, Vector2 centre)
    {
        ShardReply? best = null;
        foreach (var reply in replies)
        {
            if (reply is not { Status: StatusCodes.Status200OK }) continue;
            if (best is null || reply.Agreeing > best.Agreeing) best = reply;
        }
        var pages = new List<ShardReply>();
        foreach (var reply in replies.Where(r => r?.Match is not null).Select(r => r!).OrderByDescending(r => r.Match!.Score))
            if (!pages.Any(p => Overlap(p.Match!.Outline, reply.Match!.Outline))) pages.Add(reply);
        if (pages.Count == 1) return pages[0];
        if (pages.Count > 1)
        {
            var choice = AimedPage.Choose(pages.Select(r => r.Match!.Outline).ToList(), centre);
            best = choice >= 0 ? pages[choice] : best! with { Agreeing = 0, Match = null };
        }
        return best;
    }

    // two outlines claim the same part of the picture when either's centre lies inside the other
    private static bool Overlap(Vector2[] a, Vector2[] b) =>
        AimedPage.Contains(a, b.Aggregate(Vector2.Add) / b.Length) || AimedPage.Contains(b, a.Aggregate(Vector2.Add) / a.Length);

    // one round: the shards asked at once, each outcome at its shard's place (the shards not asked have
    // none); as soon as one names a page clearly under the centre, which is where one index stops
    // verifying its candidates, the others are not waited for (a page named surely but not clearly may
    // be outscored by a page another shard holds, as one index would verify both and keep the better)
    private async Task<Outcome[]> AskRound(IEnumerable<(int Shard, bool First)> asked, ShardQuery query, FrameDecoding.Header header, Vector2 centre, long started, CancellationToken cancel)
    {
        using var enough = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var outcomes = new Outcome[Count];
        var id = Guid.NewGuid().ToString("N");
        var pending = asked.Select(a => AskOne(a.Shard, query, id, header, a.First, started, enough.Token, cancel)).ToList();
        var calledOff = false;
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending).ConfigureAwait(false);
            pending.Remove(done);
            var outcome = await done.ConfigureAwait(false);
            outcomes[outcome.Shard] = outcome;
            if (outcome.Reply is { Match: { } page } clear && clear.Agreeing >= PageRecognizer.ClearInliers && page.Score >= PageRecognizer.ClearScore
                && AimedPage.Contains(page.Outline, centre))
            {
                await enough.CancelAsync().ConfigureAwait(false);
                if (!calledOff && pending.Count > 0) await CallOff(id).ConfigureAwait(false);
                calledOff = true;
            }
        }
        return outcomes;
    }

    // the shards still searching the round's query stop: its answer is known
    private async Task CallOff(string id)
    {
        try
        {
            await _nats.PublishAsync(ShardSubjects.Cancel(Count), Encoding.ASCII.GetBytes(id)).ConfigureAwait(false);
        }
        catch (NatsException)
        {
            // the shards then search on until their deadline; the answer stands
        }
    }

    // the picture's features, found here once, sent before the picture when both fit on the bus; a
    // refusal for a picture that does not decode, or when decoded pictures in flight hold their memory
    // for longer than the deadline
    private async Task<(ShardQuery? Query, FrontAnswer? Refused)> WithFeatures(ReadOnlyMemory<byte> picture, FrameDecoding.Header header, long started, CancellationToken cancel)
    {
        var wait = Deadline - Stopwatch.GetElapsedTime(started);
        using var share = wait <= TimeSpan.Zero ? null : await Pictures.ReserveAsync(RecognitionEndpoints.PictureCost(header), wait, cancel).ConfigureAwait(false);
        if (share is null)
            return (null, new FrontAnswer(StatusCodes.Status503ServiceUnavailable, JsonSerializer.SerializeToUtf8Bytes(new { error = "the front end is busy with other pictures; try again shortly" }, RecognitionEndpoints.JsonOptions), ShardCoverage.None) { RetryAfter = RetryAfterSeconds });
        Folio.Vision.Index.QueryFeatures features;
        try
        {
            using var frame = FrameDecoding.Decode(picture, PageRecognizer.MaxWorkingSide);
            features = PageRecognizer.ExtractQuery(frame);
        }
        catch (InvalidDataException e)
        {
            return (null, Refusal(StatusCodes.Status400BadRequest, e.Message));
        }
        return (ShardQuery.Of(picture, features, MaxPayload - ShardSubjects.QueryHeaderBytes), null);
    }

    private async Task<Outcome> AskOne(int shard, ShardQuery query, string id, FrameDecoding.Header header, bool first, long started, CancellationToken enough, CancellationToken cancel)
    {
        var left = Deadline - Stopwatch.GetElapsedTime(started);
        if (left <= TimeSpan.Zero) return Late(shard);
        var asked = Stopwatch.GetTimestamp();
        var headers = new NatsHeaders { [ShardSubjects.RemainingHeader] = ShardSubjects.Milliseconds(left), [ShardSubjects.QueryHeader] = id };
        if (query.FeatureBytes > 0) headers[ShardSubjects.FeaturesHeader] = query.FeatureBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (first) headers[ShardSubjects.LooksHeader] = ShardSubjects.FirstLook;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(enough);
        timer.CancelAfter(left);
        string? invalid = null;
        try
        {
            // every reply until the first usable one: a rogue member of the subject that answers first
            // with something unusable does not hide the shard's own answer
            await foreach (var reply in _nats.RequestManyAsync<ReadOnlyMemory<byte>, NatsMemoryOwner<byte>>(ShardSubjects.Recognize(Count, shard), query.Body, headers,
                replyOpts: new NatsSubOpts { Timeout = left, ThrowIfNoResponders = true }, cancellationToken: timer.Token).ConfigureAwait(false))
            {
                using var data = reply.Data;
                ShardReply read;
                try
                {
                    read = ShardReply.Read(shard, Count, reply.Headers, data.Memory.Span, header.Width, header.Height);
                }
                catch (InvalidShardReplyException e)
                {
                    invalid ??= e.Message;
                    LogInvalid(shard, e.Message);
                    continue;
                }
                _shardMetrics.Answered(shard, Stopwatch.GetElapsedTime(asked));
                if (read.Status == StatusCodes.Status503ServiceUnavailable) return Missed(shard, "was too busy to take the query", "busy");
                if (read.Status == StatusCodes.Status500InternalServerError) return Missed(shard, $"failed: {read.Error}", "failed");
                _records[shard].Answered();
                return new Outcome(shard, read, false, null);
            }
            return invalid is null ? Late(shard) : Missed(shard, $"sent an unusable reply ({invalid})", "invalid");
        }
        catch (NatsNoRespondersException)
        {
            return Missed(shard, "has no replica on the message bus", "no_replica");
        }
        catch (OperationCanceledException) when (enough.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            return new Outcome(shard, null, false, null) { Skipped = true };
        }
        catch (Exception e) when (e is NatsNoReplyException or TimeoutException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return invalid is null ? Late(shard) : Missed(shard, $"sent an unusable reply ({invalid})", "invalid");
        }
        catch (NatsException e)
        {
            return Missed(shard, $"could not be asked: {e.Message}", "bus_error");
        }
    }

    // one line in ten seconds at most: a rogue member must not flood the log
    private void LogInvalid(int shard, string why)
    {
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _lastInvalidLog);
        if ((last == 0 || Stopwatch.GetElapsedTime(last, now) > TimeSpan.FromSeconds(10)) && Interlocked.CompareExchange(ref _lastInvalidLog, now, last) == last)
            Console.Error.WriteLine($"front end: an unusable reply on {ShardSubjects.Recognize(Count, shard)} ({why}); left out");
    }

    private Outcome Late(int shard)
    {
        _records[shard].Late();
        _shardMetrics.Outcome([shard], "late");
        return new Outcome(shard, null, true, null);
    }

    private Outcome Missed(int shard, string reason, string outcome)
    {
        _records[shard].Missed(reason);
        _shardMetrics.Outcome([shard], outcome);
        return new Outcome(shard, null, false, reason);
    }

    private async Task<int?> PingOne(int shard, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(PingWait);
        try
        {
            var reply = await _nats.RequestAsync<byte[], byte[]>(ShardSubjects.Ping(Count, shard), [],
                replyOpts: new NatsSubOpts { Timeout = PingWait, ThrowIfNoResponders = true }, cancellationToken: timer.Token).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(reply.Data ?? []);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("pages", out var pages) && pages.TryGetInt32(out var n) && n >= 0 ? n : null;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or JsonException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return null;
        }
    }

    private FrontAnswer Answer(int status, object body, ShardCoverage coverage)
    {
        if (!coverage.Complete) _shardMetrics.Partial();
        return new FrontAnswer(status, Serialize(body, coverage), coverage);
    }

    private FrontAnswer Unknown(ShardCoverage coverage, string error)
    {
        _shardMetrics.Unknown();
        return new FrontAnswer(StatusCodes.Status503ServiceUnavailable, Serialize(new { error, match = (object?)null }, coverage), coverage) { RetryAfter = RetryAfterSeconds };
    }

    private static FrontAnswer Refusal(int status, string error) =>
        new(status, JsonSerializer.SerializeToUtf8Bytes(new { error }, RecognitionEndpoints.JsonOptions), ShardCoverage.None);

    // the answer's own fields, then "coverage"
    private static byte[] Serialize(object body, ShardCoverage coverage)
    {
        var fields = JsonSerializer.SerializeToNode(body, RecognitionEndpoints.JsonOptions)!.AsObject();
        fields["coverage"] = JsonSerializer.SerializeToNode(coverage.Body(), RecognitionEndpoints.JsonOptions);
        return Encoding.UTF8.GetBytes(fields.ToJsonString(RecognitionEndpoints.JsonOptions));
    }

    // a shard's reply that counts, or none: late (no answer within the deadline), missed (with why), or
    // skipped (not waited for once another shard named the page surely)
    private sealed record Outcome(int Shard, ShardReply? Reply, bool Late, string? Reason)
    {
        public bool Skipped { get; init; }
    }
}
