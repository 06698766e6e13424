namespace Folio.Server.Recognition;

using Folio.Vision;

/// <summary>The recognition service's state: the page index, loaded once in the background, and the
/// queries run against it. Stateless per client, so replicas behind a load balancer need nothing shared.
/// Thread-safe: queries run on the HTTP request threads, at most <see cref="MaxConcurrentQueries"/> at
/// once (each keeps one core busy for some tens of milliseconds); the rest wait their turn.
/// <para>Memory of uploads in flight is bounded across requests: bodies being read or held take at most
/// <see cref="BodyMemory"/>, and decoded pictures with the recognizer's working copies at most
/// <see cref="PictureMemory"/>; a request waits up to <see cref="MemoryWait"/> for its share, then is
/// answered 503. Pictures are decoded reduced to what recognition searches
/// (<see cref="PageRecognizer.MaxWorkingSide"/>), so the bound holds under any uploads: the service needs
/// the index and the runtime, plus at most BodyMemory + PictureMemory (512 MB by default) in use; decoded
/// pictures and their pyramids are in rented buffers given back when a query ends, so released pictures
/// do not pile up as garbage.</para></summary>
public sealed class RecognitionService : IDisposable
{
    private readonly SemaphoreSlim _slots;
    private MemoryBudget? _bodies;
    private MemoryBudget? _pictures;
    private volatile PageRecognizer? _recognizer;
    private volatile string? _loadError;

    public RecognitionService(int? maxConcurrentQueries = null)
    {
        MaxConcurrentQueries = Math.Max(1, maxConcurrentQueries ?? Environment.ProcessorCount);
        _slots = new SemaphoreSlim(MaxConcurrentQueries, MaxConcurrentQueries);
    }

    public int MaxConcurrentQueries { get; }

    /// <summary>Bytes of request bodies in flight at most (set before the first request).</summary>
    public long BodyMemory { get; set; } = 128L << 20;

    /// <summary>Bytes of decoded pictures and recognition working memory in flight at most (set before the first request).</summary>
    public long PictureMemory { get; set; } = 384L << 20;

    /// <summary>How long a request waits for its share of memory before it is answered 503.</summary>
    public TimeSpan MemoryWait { get; set; } = TimeSpan.FromSeconds(10);

    internal MemoryBudget Bodies => LazyInitializer.EnsureInitialized(ref _bodies, () => new MemoryBudget(BodyMemory));

    internal MemoryBudget Pictures => LazyInitializer.EnsureInitialized(ref _pictures, () => new MemoryBudget(PictureMemory));

    /// <summary>Completes when loading has ended, whether it succeeded or not.</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    public bool IsReady => _recognizer is not null;

    /// <summary>The service's figures, served by its endpoints (<c>/metrics</c>, <c>/stats</c>); a shard
    /// replica adds its own to them.</summary>
    public Metrics.RecognitionMetrics Metrics { get; } = new();

    /// <summary>Besides a loaded index, what else the service needs to be ready, and why it is not (a
    /// shard replica's connection to NATS): null when all is well. Read by health; none by default.</summary>
    public Func<string?>? Readiness { get; set; }

    /// <summary>Why loading failed, or null.</summary>
    public string? LoadError => _loadError;

    public int PageCount => _recognizer?.PageCount ?? 0;

    /// <summary>A service that is ready at once with <paramref name="recognizer"/>.</summary>
    public static RecognitionService WithRecognizer(PageRecognizer recognizer, int? maxConcurrentQueries = null)
    {
        var service = new RecognitionService(maxConcurrentQueries);
        service._recognizer = recognizer ?? throw new ArgumentNullException(nameof(recognizer));
        return service;
    }

    /// <summary>Starts loading on a worker thread: the saved index at <paramref name="indexPath"/> when it
    /// exists and is newer than the database file, otherwise an index built from the database (and saved
    /// there, when a path is given, for the next start). Health answers "loading" until it is done.</summary>
    public Task StartLoading(string databasePath, string? indexPath = null)
    {
        ArgumentNullException.ThrowIfNull(databasePath);
        Loading = Task.Run(() =>
        {
            try
            {
                _recognizer = LoadOrBuild(databasePath, indexPath);
                // an earlier load's failure no longer stands
                _loadError = null;
            }
            catch (Exception e)
            {
                // whatever stops loading is reported: health must never say "loading" for a load that has ended
                _loadError = $"cannot load the page index from {databasePath}: {e.Message}";
                Console.Error.WriteLine(_loadError);
            }
        });
        return Loading;
    }

    /// <summary>The index at <paramref name="indexPath"/> when it is newer than the database and readable;
    /// when the database changed since, the saved index rebuilt for it, reading only the pages added or
    /// changed (a picture written after the index was saved counts as changed); else built afresh. The
    /// index made is saved there for the next start. A saved index that cannot be read, or a folder that
    /// cannot be written, costs only the time to build: both are reported on standard error.</summary>
    public static PageRecognizer LoadOrBuild(string databasePath, string? indexPath)
    {
        PageRecognizer? saved = null;
        var savedAt = DateTime.MinValue;
        if (indexPath is not null && File.Exists(indexPath))
        {
            try
            {
                savedAt = File.GetLastWriteTimeUtc(indexPath);
                saved = PageRecognizer.Load(indexPath);
                if (savedAt >= File.GetLastWriteTimeUtc(databasePath)) return saved;
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"recognition: saved index {indexPath} is unusable ({e.Message}); building it again");
            }
        }
        var database = PageDatabase.Load(databasePath);
        var recognizer = saved is null
            ? PageRecognizer.Build(database)
            : PageRecognizer.Rebuild(saved, database, page => File.Exists(page.ImagePath) && File.GetLastWriteTimeUtc(page.ImagePath) <= savedAt);
        if (indexPath is null) return recognizer;
        try
        {
            recognizer.Save(indexPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"recognition: cannot save the index to {indexPath} ({e.Message}); it will be built again at the next start");
        }
        return recognizer;
    }

    /// <summary>The best page in <paramref name="frame"/>, or null. Throws
    /// <see cref="InvalidOperationException"/> while the index is not loaded.</summary>
    public Task<RecognitionMatch?> RecognizeAsync(CameraFrame frame, CancellationToken cancel) => RecognizeAsync(frame, RecognitionLooks.All, cancel);

    /// <summary>As <see cref="RecognizeAsync(CameraFrame, CancellationToken)"/>, making the searches
    /// <paramref name="looks"/> asks for.</summary>
    public async Task<RecognitionMatch?> RecognizeAsync(CameraFrame frame, RecognitionLooks looks, CancellationToken cancel)
    {
        var recognizer = _recognizer ?? throw new InvalidOperationException("the page index is not loaded yet");
        await _slots.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return recognizer.Recognize(frame, looks);
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>As <see cref="RecognizeAsync(CameraFrame, RecognitionLooks, CancellationToken)"/>, from the
    /// picture's features found elsewhere (<see cref="PageRecognizer.ExtractQuery"/>; null: found here), for a
    /// shard of a split index: <paramref name="cancel"/> also stops the search itself, between its stages,
    /// once nobody waits for its answer. Throws <see cref="ArgumentException"/> for features found in a
    /// picture of another size.</summary>
    public async Task<RecognitionMatch?> RecognizeAsync(CameraFrame frame, Folio.Vision.Index.QueryFeatures? extracted, RecognitionLooks looks, CancellationToken cancel)
    {
        var recognizer = _recognizer ?? throw new InvalidOperationException("the page index is not loaded yet");
        await _slots.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return recognizer.Recognize(frame, extracted, looks, cancel);
        }
        finally
        {
            _slots.Release();
        }
    }

    public void Dispose() => _slots.Dispose();
}
