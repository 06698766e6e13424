namespace Folio.Server.Shards;

using System.Globalization;
using System.Text.Json;
using Folio.Server.Recognition;
using Folio.Vision;
using NATS.Client.Core;

/// <summary>
/// One replica of one shard on NATS: once its recognition service has loaded the shard's index it joins
/// the shard's queue group (<see cref="ShardSubjects"/>) and answers every query handed to it with the
/// service's own answer. Queries run concurrently, bounded by the service's query slots; at most
/// <see cref="MaxQueued"/> are held at once (running or waiting for a slot), and one more is answered 503
/// at once, so that a front end sheds load instead of waiting on a queue that only grows. A query whose
/// remaining time (<see cref="ShardSubjects.RemainingHeader"/>) runs out before its search starts is
/// dropped unanswered: the front end has given up on it; so is one whose time runs out while it searches
/// (the search checks before each of its stages), and one the front end calls off on
/// <see cref="ShardSubjects.Cancel"/> because another shard named the page surely. A query that carries
/// the picture's features (<see cref="ShardSubjects.FeaturesHeader"/>) is searched from them, the picture
/// decoded only for verification. Pictures arrive in the client's pooled buffers, returned once decoded.
/// Its figures join the service's (<c>folio_shard_shed_total</c>, <c>folio_shard_dropped_total</c>,
/// <c>folio_shard_held</c>, <c>folio_nats_connected</c>, <c>folio_shard_called_off_total</c>).
/// <para>Its service is ready (health) only while it answers on NATS: not before it joins, nor while the
/// connection is cut off, during which it says on standard error that it is waiting for NATS.
/// Stopping drains: the replica leaves the queue group first (NATS hands new queries to the other
/// replicas), answers what it already holds, then returns; with the connection cut off there is nothing
/// to drain nor anyone to answer, and it stops at once. A replica whose index failed to load never
/// joins, and its service's health says why.</para> Messages are read on a worker task; answers are sent
/// from the query's own task.
/// </summary>
public sealed class ShardResponder : IAsyncDisposable
{
    /// <summary>How long stopping waits for the connection to hand over the last answers.</summary>
    private static readonly TimeSpan FlushWait = TimeSpan.FromSeconds(5);

    private readonly NatsConnection _nats;
    private readonly RecognitionService _service;
    private readonly string _url;
    private readonly int _shard;
    private readonly int _count;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _inFlight = [];
    private readonly object _gate = new();
    private readonly Prometheus.Counter _shedCounter;
    private readonly Prometheus.Counter _droppedCounter;
    private readonly Prometheus.Counter _calledOffCounter;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, CancellationTokenSource> _searching = new(StringComparer.Ordinal);
    private INatsSub<byte[]>? _cancels;
    private INatsSub<NatsMemoryOwner<byte>>? _queries;
    private INatsSub<byte[]>? _pings;
    private Task _run = Task.CompletedTask;
    private bool _stopped;
    private volatile bool _answering;
    private int _held;
    private long _dropped;
    private long _shed;
    private long _calledOff;
    private long _fromFeatures;

    private ShardResponder(NatsConnection nats, string url, RecognitionService service, int shard, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (shard < 0 || shard >= count) throw new ArgumentOutOfRangeException(nameof(shard), $"shard {shard} is not 0 to {count - 1}");
        _nats = nats;
        _url = url;
        _service = service;
        _shard = shard;
        _count = count;
        MaxQueued = 2 * service.MaxConcurrentQueries;
        service.Readiness = () => !_answering ? $"shard {_shard} of {_count} is not answering on NATS at {_url} yet"
            : _nats.ConnectionState != NatsConnectionState.Open ? $"shard {_shard} of {_count} is cut off from NATS at {_url}; waiting for it"
            : null;
        var factory = service.Metrics.Factory;
        _shedCounter = factory.CreateCounter("folio_shard_shed_total", "Queries answered 503 at once because the replica held as many as it may.");
        _droppedCounter = factory.CreateCounter("folio_shard_dropped_total", "Queries dropped unanswered because their time ran out before or while they were searched.");
        _calledOffCounter = factory.CreateCounter("folio_shard_called_off_total", "Queries stopped while searching because the front end had its answer from another shard.");
        var held = factory.CreateGauge("folio_shard_held", "Queries the replica holds now, running or waiting for a slot.");
        var connected = factory.CreateGauge("folio_nats_connected", "1 while the connection to NATS is up, 0 while it is cut off.");
        service.Metrics.Registry.AddBeforeCollectCallback(() =>
        {
            held.Set(Volatile.Read(ref _held));
            connected.Set(_nats.ConnectionState == NatsConnectionState.Open ? 1 : 0);
        });
        _nats.ConnectionDisconnected += (_, _) =>
        {
            if (!_stop.IsCancellationRequested) Console.Error.WriteLine($"shard {_shard} of {_count}: lost NATS at {_url}; waiting for it to come back (Ctrl+C or SIGTERM stops)");
            return ValueTask.CompletedTask;
        };
        _nats.ConnectionOpened += (_, _) =>
        {
            if (_answering) Console.Error.WriteLine($"shard {_shard} of {_count}: connected to NATS at {_url} again; answering");
            return ValueTask.CompletedTask;
        };
    }

    /// <summary>A replica of shard <paramref name="shard"/> of <paramref name="count"/> answering from
    /// <paramref name="service"/> on its own connection to NATS at <paramref name="url"/>, closed when it
    /// stops. Throws <see cref="IOException"/> naming the address when no server answers there.</summary>
    public static async Task<ShardResponder> ConnectAsync(string url, RecognitionService service, int shard, int count, CancellationToken cancel = default, NatsCredentials? credentials = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        var nats = await NatsBus.ConnectAsync(url, $"folio-shard-{shard}-of-{count}", cancel, credentials).ConfigureAwait(false);
        try
        {
            return new ShardResponder(nats, url, service, shard, count);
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

    /// <summary>Queries held at once at most, running or waiting for one of the service's slots.</summary>
    public int MaxQueued { get; }

    /// <summary>Queries dropped because their time ran out before or while they were searched.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queries searched from the features the front end sent (<see cref="ShardSubjects.FeaturesHeader"/>).</summary>
    public long FromFeatures => Interlocked.Read(ref _fromFeatures);

    /// <summary>Queries stopped because the front end called them off (<see cref="ShardSubjects.Cancel"/>).</summary>
    public long CalledOff => Interlocked.Read(ref _calledOff);

    /// <summary>Queries answered 503 because <see cref="MaxQueued"/> were held.</summary>
    public long Shed => Interlocked.Read(ref _shed);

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
                var queries = await _nats.SubscribeCoreAsync<NatsMemoryOwner<byte>>(ShardSubjects.Recognize(_count, _shard), group, cancellationToken: _stop.Token).ConfigureAwait(false);
                var pings = await _nats.SubscribeCoreAsync<byte[]>(ShardSubjects.Ping(_count, _shard), group, cancellationToken: _stop.Token).ConfigureAwait(false);
                // every replica hears every call to stop: the query may be any replica's
                var cancels = await _nats.SubscribeCoreAsync<byte[]>(ShardSubjects.Cancel(_count), cancellationToken: _stop.Token).ConfigureAwait(false);
                // a round trip: once the server answers it, it has taken the subscriptions sent before
                await _nats.PingAsync(_stop.Token).ConfigureAwait(false);
                bool stopping;
                lock (_gate)
                {
                    (_queries, _pings, _cancels) = (queries, pings, cancels);
                    stopping = _stopped;
                }
                // stopped while joining: leave at once, as a stop would have
                if (stopping)
                {
                    await Drain(queries.DrainAsync, pings.DrainAsync).ConfigureAwait(false);
                }
                else
                {
                    _answering = true;
                    Console.WriteLine($"shard {_shard} of {_count}: answering on {ShardSubjects.Recognize(_count, _shard)} ({_service.PageCount} pages)");
                }
                joined.TrySetResult();
                // calls to stop are heard until the replica stops, drained or not
                _ = CallOff(cancels);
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

    /// <summary>Leaves the queue group, answers the queries already received, and stops; with the
    /// connection to NATS cut off, stops at once.</summary>
    public async Task StopAsync()
    {
        INatsSub<NatsMemoryOwner<byte>>? queries;
        INatsSub<byte[]>? pings;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            (queries, pings) = (_queries, _pings);
        }
        var connected = _nats.ConnectionState == NatsConnectionState.Open;
        if (!connected) Console.Error.WriteLine($"shard {_shard} of {_count}: stopping while cut off from NATS at {_url}; the queries it held go unanswered");
        // not joined yet, or the connection is gone so nothing can be drained: stop at once; else the
        // readers end when the drained subscriptions have handed over what they hold
        var drained = connected && queries is not null && pings is not null && await Drain(queries.DrainAsync, pings.DrainAsync).ConfigureAwait(false);
        if (!drained) _stop.Cancel();
        await _run.ConfigureAwait(false);
        _stop.Cancel();
        _answering = false;
        Task[] pending;
        lock (_gate) pending = [.. _inFlight];
        await Task.WhenAll(pending).ConfigureAwait(false);
        // the last answers may still sit in the connection's write buffer: a round trip sends them
        if (_nats.ConnectionState == NatsConnectionState.Open)
        {
            try
            {
                await _nats.PingAsync().AsTask().WaitAsync(FlushWait).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NatsException or TimeoutException)
            {
                // the connection is gone, and with it what it held
            }
        }
        lock (_gate) (queries, pings) = (_queries, _pings);
        await Bounded(queries?.DisposeAsync()).ConfigureAwait(false);
        await Bounded(pings?.DisposeAsync()).ConfigureAwait(false);
        INatsSub<byte[]>? cancels;
        lock (_gate) cancels = _cancels;
        await Bounded(cancels?.DisposeAsync()).ConfigureAwait(false);
        await Bounded(_nats.DisposeAsync()).ConfigureAwait(false);
        _stop.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    // closing a subscription or the connection while cut off must not hold the stop up
    private static async Task Bounded(ValueTask? closing)
    {
        if (closing is not { } task) return;
        try
        {
            await task.AsTask().WaitAsync(FlushWait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException)
        {
            // what it held is lost with the connection
        }
    }

    // leaving the queue group: NATS delivers nothing new, and what it already sent is still read; false
    // when the connection is gone (nothing more will arrive, and the subscriptions will not end by themselves)
    private static async Task<bool> Drain(params Func<CancellationToken, ValueTask>[] drains)
    {
        var drained = true;
        foreach (var drain in drains)
        {
            try
            {
                await drain(default).AsTask().WaitAsync(FlushWait).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NatsException or TimeoutException)
            {
                drained = false;
            }
        }
        return drained;
    }

    // every message on its own task, so a slow query does not hold up the next; the handler hears when
    // the message was read, its time counting from then
    private async Task Serve<T>(INatsSub<T> sub, Func<NatsMsg<T>, long, Task> handle)
    {
        await foreach (var msg in sub.Msgs.ReadAllAsync(_stop.Token).ConfigureAwait(false))
        {
            var received = System.Diagnostics.Stopwatch.GetTimestamp();
            var task = Task.Run(() => handle(msg, received));
            lock (_gate) _inFlight.Add(task);
            _ = task.ContinueWith(t =>
            {
                lock (_gate) _inFlight.Remove(t);
            }, TaskScheduler.Default);
        }
    }

    // the front end's calls to stop: the query of that id, when this replica is searching it, stops
    // before its next stage; ids of other replicas' queries, or of queries done, are no one's here
    private async Task CallOff(INatsSub<byte[]> sub)
    {
        try
        {
            await foreach (var msg in sub.Msgs.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                if (msg.Data is not { Length: ShardSubjects.QueryIdLength } id || !_searching.TryGetValue(System.Text.Encoding.ASCII.GetString(id), out var searching)) continue;
                try
                {
                    searching.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // answered meanwhile
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // stopped
        }
    }

    private async Task Answer(NatsMsg<NatsMemoryOwner<byte>> msg, long received)
    {
        using var picture = msg.Data;
        var headers = new NatsHeaders();
        byte[] body;
        var held = Interlocked.Increment(ref _held);
        try
        {
            if (held > MaxQueued)
            {
                Interlocked.Increment(ref _shed);
                _shedCounter.Inc();
                headers[ShardSubjects.StatusHeader] = "503";
                body = JsonSerializer.SerializeToUtf8Bytes(new { error = $"shard {_shard} of {_count} holds {MaxQueued} queries already; try again shortly" }, RecognitionEndpoints.JsonOptions);
            }
            else
            {
                var remainingText = msg.Headers is { } h && h.TryGetValue(ShardSubjects.RemainingHeader, out var r) ? r.ToString() : null;
                using var calledOff = new CancellationTokenSource();
                using var late = CancellationTokenSource.CreateLinkedTokenSource(calledOff.Token);
                if (ShardSubjects.Remaining(remainingText) is { } remaining && remaining != Timeout.InfiniteTimeSpan)
                    late.CancelAfter(TimeSpan.FromTicks(Math.Max(0, (remaining - System.Diagnostics.Stopwatch.GetElapsedTime(received)).Ticks)));
                var id = msg.Headers is { } q && q.TryGetValue(ShardSubjects.QueryHeader, out var idValue) && idValue.ToString() is { Length: ShardSubjects.QueryIdLength } text ? text : null;
                if (id is not null && !_searching.TryAdd(id, calledOff)) id = null;
                try
                {
                    var (status, answer) = ShardSubjects.Remaining(remainingText) is null
                        ? (400, new { error = $"{ShardSubjects.RemainingHeader} must be a positive number of milliseconds, not {remainingText}" })
                        : await Recognize(picture.Memory, msg.Headers, headers, late.Token).ConfigureAwait(false);
                    headers[ShardSubjects.StatusHeader] = status.ToString(CultureInfo.InvariantCulture);
                    body = JsonSerializer.SerializeToUtf8Bytes(answer, RecognitionEndpoints.JsonOptions);
                }
                catch (OperationCanceledException) when (late.IsCancellationRequested)
                {
                    // nobody waits for this answer any more: its time ran out, or another shard answered
                    if (calledOff.IsCancellationRequested)
                    {
                        Interlocked.Increment(ref _calledOff);
                        _calledOffCounter.Inc();
                    }
                    else
                    {
                        Interlocked.Increment(ref _dropped);
                        _droppedCounter.Inc();
                    }
                    return;
                }
                finally
                {
                    if (id is not null) _searching.TryRemove(id, out _);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"shard {_shard} of {_count}: a query failed: {e.Message}");
            headers[ShardSubjects.StatusHeader] = "500";
            body = JsonSerializer.SerializeToUtf8Bytes(new { error = $"shard {_shard} of {_count} could not answer" }, RecognitionEndpoints.JsonOptions);
        }
        finally
        {
            Interlocked.Decrement(ref _held);
        }
        await Reply(msg, body, headers).ConfigureAwait(false);
    }

    // as the single service answers a picture it has read: 400 for one it cannot use, 503 while other
    // queries hold the memory for pictures in flight, else the match; a query whose time runs out before
    // its search starts is cancelled by late
    private async Task<(int Status, object Answer)> Recognize(ReadOnlyMemory<byte> picture, NatsHeaders? asked, NatsHeaders headers, CancellationToken late)
    {
        var lookHeader = asked is not null && asked.TryGetValue(ShardSubjects.LooksHeader, out var value) ? value.ToString() : null;
        if (ShardSubjects.Looks(lookHeader) is not { } looks) return (400, new { error = $"{ShardSubjects.LooksHeader} must be {ShardSubjects.FirstLook} or absent, not {lookHeader}" });
        var featureHeader = asked is not null && asked.TryGetValue(ShardSubjects.FeaturesHeader, out var f) ? f.ToString() : null;
        if (ShardSubjects.FeatureBytes(featureHeader, picture.Length) is not { } featureBytes) return (400, new { error = $"{ShardSubjects.FeaturesHeader} must be a length of at most the body's {picture.Length} bytes, not {featureHeader}" });
        Folio.Vision.Index.QueryFeatures? extracted = null;
        FrameDecoding.Header header;
        try
        {
            if (featureBytes > 0) extracted = Folio.Vision.Index.QueryFeatures.Read(picture.Span[..featureBytes]);
            picture = picture[featureBytes..];
            header = FrameDecoding.ReadHeader(picture);
        }
        catch (InvalidDataException e)
        {
            return (400, new { error = e.Message });
        }
        using var share = await _service.Pictures.ReserveAsync(RecognitionEndpoints.PictureCost(header), _service.MemoryWait, late).ConfigureAwait(false);
        if (share is null) return (503, new { error = $"shard {_shard} of {_count} is busy with other pictures; try again shortly" });
        late.ThrowIfCancellationRequested();
        CameraFrame frame;
        try
        {
            frame = FrameDecoding.Decode(picture, PageRecognizer.MaxWorkingSide);
        }
        catch (InvalidDataException e)
        {
            return (400, new { error = e.Message });
        }
        RecognitionMatch? match;
        // the decoded picture's pooled buffer goes back as soon as the search is done
        try
        {
            if (extracted is not null) Interlocked.Increment(ref _fromFeatures);
            using (frame) match = await _service.RecognizeAsync(frame, extracted, looks, late).ConfigureAwait(false);
        }
        catch (ArgumentException e) when (e.ParamName == "extracted")
        {
            return (400, new { error = e.Message });
        }
        if (match is not null) headers[ShardSubjects.AgreeingHeader] = match.Inliers.ToString(CultureInfo.InvariantCulture);
        return (200, RecognitionEndpoints.AnswerBody(match));
    }

    private Task Pong(NatsMsg<byte[]> msg, long _) =>
        Reply(msg, JsonSerializer.SerializeToUtf8Bytes(new { pages = _service.PageCount }, RecognitionEndpoints.JsonOptions), null);

    private async Task Reply<T>(NatsMsg<T> msg, byte[] body, NatsHeaders? headers)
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
