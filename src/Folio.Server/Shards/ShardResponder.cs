namespace Folio.Server.Shards;

using System.Globalization;
using System.Text.Json;
using Folio.Server.Recognition;
using Folio.Vision;
using NATS.Client.Core;

/// <summary>
/// One replica of one shard on NATS: once its recognition service has loaded the shard's index it joins
/// the shard's queue group (<see cref="ShardSubjects"/>) and answers every query handed to it with the
/// service's own answer. Queries run concurrently, bounded by the service's query slots.
/// Stopping drains: the replica leaves the queue group first (NATS hands new queries to the other
/// replicas), answers what it already holds, then returns. A replica whose index failed to load never
/// joins, and its service's health says why. Messages are read on a worker task; answers are sent from
/// the query's own task.
/// </summary>
public sealed class ShardResponder : IAsyncDisposable
{
    private readonly INatsConnection _nats;
    private readonly RecognitionService _service;
    private readonly int _shard;
    private readonly int _count;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _inFlight = [];
    private readonly object _gate = new();
    private INatsSub<byte[]>? _queries;
    private INatsSub<byte[]>? _pings;
    private Task _run = Task.CompletedTask;
    private bool _stopped;
    private NatsConnection? _owned;

    internal ShardResponder(INatsConnection nats, RecognitionService service, int shard, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (shard < 0 || shard >= count) throw new ArgumentOutOfRangeException(nameof(shard), $"shard {shard} is not 0 to {count - 1}");
        _nats = nats ?? throw new ArgumentNullException(nameof(nats));
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _shard = shard;
        _count = count;
    }

    /// <summary>A replica of shard <paramref name="shard"/> of <paramref name="count"/> answering from
    /// <paramref name="service"/> on its own connection to NATS at <paramref name="url"/>, closed when it
    /// stops. Throws <see cref="IOException"/> naming the address when no server answers there.</summary>
    public static async Task<ShardResponder> ConnectAsync(string url, RecognitionService service, int shard, int count, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(service);
        var nats = await NatsBus.ConnectAsync(url, $"folio-shard-{shard}-of-{count}", cancel).ConfigureAwait(false);
        try
        {
            return new ShardResponder(nats, service, shard, count) { _owned = nats };
        }
        catch
        {
            await nats.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Completes once the replica has joined its queue group, the NATS server knowing it (or once its
    /// index failed to load).</summary>
    public Task Joined { get; private set; } = Task.CompletedTask;

    /// <summary>Starts waiting for the index, then answering; returns at once.</summary>
    public void Start()
    {
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Joined = joined.Task;
        _run = Task.Run(async () =>
        {
            try
            {
                await _service.Loading.WaitAsync(_stop.Token).ConfigureAwait(false);
                if (!_service.IsReady) return;
                var group = ShardSubjects.QueueGroup(_count, _shard);
                var queries = await _nats.SubscribeCoreAsync<byte[]>(ShardSubjects.Recognize(_count, _shard), group).ConfigureAwait(false);
                var pings = await _nats.SubscribeCoreAsync<byte[]>(ShardSubjects.Ping(_count, _shard), group).ConfigureAwait(false);
                // a round trip: once the server answers it, it has taken the subscriptions sent before
                await _nats.PingAsync(_stop.Token).ConfigureAwait(false);
                bool stopping;
                lock (_gate)
                {
                    (_queries, _pings) = (queries, pings);
                    stopping = _stopped;
                }
                // stopped while joining: leave at once, as a stop would have
                if (stopping) await Drain(queries, pings).ConfigureAwait(false);
                else Console.WriteLine($"shard {_shard} of {_count}: answering on {ShardSubjects.Recognize(_count, _shard)} ({_service.PageCount} pages)");
                joined.TrySetResult();
                await Task.WhenAll(Serve(queries, Answer), Serve(pings, Pong)).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
            }
            finally
            {
                joined.TrySetResult();
            }
        });
    }

    /// <summary>Leaves the queue group, answers the queries already received, and stops.</summary>
    public async Task StopAsync()
    {
        INatsSub<byte[]>? queries, pings;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            (queries, pings) = (_queries, _pings);
        }
        // not joined yet, or the connection is gone so nothing can be drained: stop at once; else the
        // readers end when the drained subscriptions have handed over what they hold
        var drained = queries is not null && pings is not null && await Drain(queries, pings).ConfigureAwait(false);
        if (!drained) _stop.Cancel();
        await _run.ConfigureAwait(false);
        _stop.Cancel();
        Task[] pending;
        lock (_gate) pending = [.. _inFlight];
        await Task.WhenAll(pending).ConfigureAwait(false);
        // the last answers may still sit in the connection's write buffer: a round trip sends them
        try
        {
            await _nats.PingAsync().ConfigureAwait(false);
        }
        catch (NatsException)
        {
            // the connection is gone, and with it what it held
        }
        lock (_gate) (queries, pings) = (_queries, _pings);
        if (queries is not null) await queries.DisposeAsync().ConfigureAwait(false);
        if (pings is not null) await pings.DisposeAsync().ConfigureAwait(false);
        if (_owned is not null) await _owned.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    // leaving the queue group: NATS delivers nothing new, and what it already sent is still read; false
    // when the connection is gone (nothing more will arrive, and the subscriptions will not end by themselves)
    private static async Task<bool> Drain(params INatsSub<byte[]>[] subs)
    {
        var drained = true;
        foreach (var sub in subs)
        {
            try
            {
                await sub.DrainAsync().ConfigureAwait(false);
            }
            catch (NatsException)
            {
                drained = false;
            }
        }
        return drained;
    }

    // every message on its own task, so a slow query does not hold up the next
    private async Task Serve(INatsSub<byte[]> sub, Func<NatsMsg<byte[]>, Task> handle)
    {
        await foreach (var msg in sub.Msgs.ReadAllAsync(_stop.Token).ConfigureAwait(false))
        {
            var task = Task.Run(() => handle(msg));
            lock (_gate) _inFlight.Add(task);
            _ = task.ContinueWith(t =>
            {
                lock (_gate) _inFlight.Remove(t);
            }, TaskScheduler.Default);
        }
    }

    private async Task Answer(NatsMsg<byte[]> msg)
    {
        var headers = new NatsHeaders();
        byte[] body;
        try
        {
            var (status, answer) = await Recognize(msg.Data ?? [], msg.Headers, headers).ConfigureAwait(false);
            headers[ShardSubjects.StatusHeader] = status.ToString(CultureInfo.InvariantCulture);
            body = JsonSerializer.SerializeToUtf8Bytes(answer, RecognitionEndpoints.JsonOptions);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"shard {_shard} of {_count}: a query failed: {e.Message}");
            headers[ShardSubjects.StatusHeader] = "500";
            body = JsonSerializer.SerializeToUtf8Bytes(new { error = $"shard {_shard} of {_count} could not answer" }, RecognitionEndpoints.JsonOptions);
        }
        await Reply(msg, body, headers).ConfigureAwait(false);
    }

    // as the single service answers a picture it has read: 400 for one it cannot use, 503 while other
    // queries hold the memory for pictures in flight, else the match
    private async Task<(int Status, object Answer)> Recognize(byte[] picture, NatsHeaders? asked, NatsHeaders headers)
    {
        var lookHeader = asked is not null && asked.TryGetValue(ShardSubjects.LooksHeader, out var value) ? value.ToString() : null;
        if (ShardSubjects.Looks(lookHeader) is not { } looks) return (400, new { error = $"{ShardSubjects.LooksHeader} must be {ShardSubjects.FirstLook} or absent, not {lookHeader}" });
        FrameDecoding.Header header;
        try
        {
            header = FrameDecoding.ReadHeader(picture);
        }
        catch (InvalidDataException e)
        {
            return (400, new { error = e.Message });
        }
        using var share = await _service.Pictures.ReserveAsync(RecognitionEndpoints.PictureCost(header), _service.MemoryWait, CancellationToken.None).ConfigureAwait(false);
        if (share is null) return (503, new { error = $"shard {_shard} of {_count} is busy with other pictures; try again shortly" });
        CameraFrame frame;
        try
        {
            frame = FrameDecoding.Decode(picture, PageRecognizer.MaxWorkingSide);
        }
        catch (InvalidDataException e)
        {
            return (400, new { error = e.Message });
        }
        var match = await _service.RecognizeAsync(frame, looks, CancellationToken.None).ConfigureAwait(false);
        if (match is not null) headers[ShardSubjects.AgreeingHeader] = match.Inliers.ToString(CultureInfo.InvariantCulture);
        return (200, RecognitionEndpoints.AnswerBody(match));
    }

    private Task Pong(NatsMsg<byte[]> msg) =>
        Reply(msg, JsonSerializer.SerializeToUtf8Bytes(new { pages = _service.PageCount }, RecognitionEndpoints.JsonOptions), null);

    private async Task Reply(NatsMsg<byte[]> msg, byte[] body, NatsHeaders? headers)
    {
        try
        {
            await msg.ReplyAsync(body, headers).ConfigureAwait(false);
        }
        catch (NatsException e)
        {
            Console.Error.WriteLine($"shard {_shard} of {_count}: could not send an answer: {e.Message}");
        }
    }
}
