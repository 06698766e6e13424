namespace Folio.Platform.AR;

using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Vision;

/// <summary>
/// Recognises the page in front of the camera by asking the recognition service. Its enabled flag is
/// "recognition on": while it is on (and initialised), it sends the AR camera's newest picture to the
/// service (judged in the frame it arrives, after the frame's hand-over), with at most one query in flight and at most
/// one every <see cref="queryIntervalSeconds"/> of frame time (except that a new view, once the camera rests on it, is
/// sent at once: see
/// <see cref="ViewChange"/>), and raises <see cref="NewSearchResult"/> for each page the service names. While it is
/// off, no query is sent and no result is raised, not even one whose answer was already on its way.
/// </summary>
/// <remarks>
/// <para>Start-up: from its creation call, whether it is on or off, it checks <c>GET /api/health</c>
/// until the service is ready, then raises <see cref="Initialized"/> and, if it is on,
/// <see cref="StateChanged"/> with true. If its service address is unusable, if the service is not ready
/// within <see cref="initTimeoutSeconds"/> of wall-clock time, or if it says it failed to load, it raises
/// <see cref="InitError"/> with the reason and never queries. Every start-up event is raised on the main
/// thread in a later frame than the creation call, so each handler registered during the same scene load
/// (in any creation or start call) hears it.</para>
/// <para>Without an AR camera in the scene nothing is sent (a warning says so once).</para>
/// <para>Events, all raised on the main thread: <see cref="StateChanged"/> (true when scanning starts,
/// false when it stops: on enabling and disabling once initialised), <see cref="NewSearchResult"/>,
/// <see cref="UpdateError"/> for a failed query (scanning goes on). A handler that throws is logged and the
/// other handlers still run.</para>
/// <para>Threads: health checks, encoding and queries run on thread-pool threads (HttpClient completes
/// there); their results are handed to the main thread through the world's main-thread queue. As an
/// answer naming a page comes, the page's tracker starts being made there too, so that
/// <see cref="EnableTracking(SearchResult, SceneObject)"/> soon after finds it made (a tracker nobody asks
/// for is let go at the next answer).</para>
/// <para>Tracking: <see cref="EnableTracking(SearchResult, SceneObject)"/> makes the image target on a
/// template object follow the recognised page. The page's picture comes from the local page database at
/// <see cref="pageDatabasePath"/>, which holds the same pages as the service's index.</para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
    Justification = "a component's life ends with its destroy call, which frees what it holds")]
public sealed class CloudRecognition : Component
{
    /// <summary>Address of the recognition service (absolute http or https).</summary>
    public string serviceAddress = "http://127.0.0.1:8765/";

    /// <summary>Least frame time between two queries, in seconds.</summary>
    public float queryIntervalSeconds = 0.3f;

    /// <summary>Wall-clock seconds the service may take to become ready at start-up.</summary>
    public float initTimeoutSeconds = 10f;

    /// <summary>Wall-clock seconds one query may take before it counts as timed out.</summary>
    public float requestTimeoutSeconds = 5f;

    /// <summary>Send lossless PNG pictures instead of JPEG.</summary>
    public bool sendPng;

    /// <summary>JPEG quality of the pictures sent (1 to 100).</summary>
    public int jpegQuality = 85;

    /// <summary>The page database with the pictures of the recognisable pages, for tracking. Relative paths
    /// are found from the working directory or the program's directory upwards.</summary>
    public string pageDatabasePath = "content/pages/pages.json";

    /// <summary>The AR camera whose pictures are sent; when unset, the one on the object tagged "AR".</summary>
    public ArCamera? arCamera;

    private RecognitionClient? _client;
    private readonly CancellationTokenSource _stop = new();
    private bool _initialised;
    private bool _scanning;
    private bool _inFlight;
    private int _generation;          // grows at every disable, so answers to older queries are dropped
    private double _nextQueryAt;
    private long _lastSentSequence = -1;
    private PageDatabase? _pages;
    private Task _activity = Task.CompletedTask;
    private double _nextCameraLookupAt;
    private bool _warnedNoCamera;
    private readonly ViewChange _views = new();
    private PreparedTracker? _prepared;   // the tracker of the page named last, made as its answer came
    private bool _pagesUnreadable;

    /// <summary>The service answered ready; the argument is this component.</summary>
    public event Action<CloudRecognition>? Initialized;

    /// <summary>The service could not be reached or did not become ready.</summary>
    public event Action<RecognitionInitError>? InitError;

    /// <summary>One query failed.</summary>
    public event Action<RecognitionQueryError>? UpdateError;

    /// <summary>Scanning started (true) or stopped (false).</summary>
    public event Action<bool>? StateChanged;

    /// <summary>The service named a page in a picture sent while recognition was on.</summary>
    public event Action<SearchResult>? NewSearchResult;

    public bool IsInitialized => _initialised;

    /// <summary>True while queries are being sent: initialised and on.</summary>
    public bool IsScanning => _scanning;

    /// <summary>True while a query's answer has not been handled yet.</summary>
    public bool IsQueryInFlight => _inFlight;

    /// <summary>Number of queries sent so far.</summary>
    public int QueriesSent { get; private set; }

    /// <summary>The latest health check or query, for tests to wait on.</summary>
    internal Task Activity => _activity;

    protected override void OnCreate()
    {
        var address = RecognitionClient.ParseAddress(serviceAddress);
        if (address is null)
        {
            Log.Error($"{this}: service address '{serviceAddress}' is not an absolute http or https address");
            // raised in a later frame, as every start-up answer is: the handlers that other components
            // register in their own creation calls (after this one) hear it too
            World.MainThread.Post(() =>
            {
                if (!this.IsGone()) Raise(InitError, RecognitionInitError.BadServiceAddress, "init error");
            });
            return;
        }
        _client = new RecognitionClient(address, TimeSpan.FromSeconds(Math.Max(0.1, requestTimeoutSeconds)));
        var client = _client;
        var deadline = TimeSpan.FromSeconds(Math.Max(0, initTimeoutSeconds));
        var cancel = _stop.Token;
        _activity = Task.Run(async () =>
        {
            HealthAnswer answer;
            try
            {
                answer = await WaitUntilReadyAsync(client, deadline, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                answer = HealthAnswer.Unreachable($"{e.GetType().Name}: {e.Message}");
            }
            World.MainThread.Post(() => FinishStart(answer));
        }, cancel);
    }

    protected override void OnEnable()
    {
        if (_initialised) SetScanning(true);
    }

    protected override void OnDisable()
    {
        _generation++;
        if (_initialised) SetScanning(false);
    }

    // after the frame's hand-over, in which new pictures and answers arrive: a picture is judged (and a
    // query sent) in the frame it came, not the next one, whichever of this and the AR camera runs first
    protected override void OnAfterFrame()
    {
        if (!_scanning || _inFlight) return;
        var camera = FindCamera();
        var frame = camera?.Source?.LatestFrame ?? camera?.LatestFrame;
        if (frame is null || frame.Sequence == _lastSentSequence) return;
        // a new view at rest is asked about at once; otherwise the query interval paces the queries
        var newView = _views.IsNewSteadyView(frame);
        if (!newView && World.Time.FrameTimeExact < _nextQueryAt) return;
        _views.Sent(frame);
        SendQuery(frame, camera!.Intrinsics);
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        _client?.Dispose();
        _client = null;
        _prepared?.Discard();
        _prepared = null;
    }

    /// <summary>
    /// Makes the image target on <paramref name="templateObject"/> follow the page of
    /// <paramref name="result"/> and returns the handle of the tracked page (its status is read through it).
    /// None, with an error in the log, when the object has no image target or the page is not in the local
    /// page database.
    /// </summary>
    public TrackedTarget? EnableTracking(SearchResult result, SceneObject templateObject)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (templateObject.IsGone())
        {
            Log.Error($"{this}: cannot track page '{result.Id}': the template object is gone");
            return null;
        }
        var target = templateObject.GetComponent<ImageTarget>();
        if (target is null)
        {
            Log.Error($"{this}: cannot track page '{result.Id}': {templateObject} has no ImageTarget");
            return null;
        }
        return EnableTracking(result, target);
    }

    /// <summary>As <see cref="EnableTracking(SearchResult, SceneObject)"/>, with the image target itself.</summary>
    public TrackedTarget? EnableTracking(SearchResult result, ImageTarget target)
    {
        var pages = LoadPages();
        var page = pages?.Find(result.Id);
        if (page is null)
        {
            if (pages is not null) Log.Error($"{this}: cannot track page '{result.Id}': it is not in the page " +
                $"database {pageDatabasePath}");
            return null;
        }
        // the tracker made while the answer came to the main thread, when it is of this page
        var prepared = _prepared is { } p && ReferenceEquals(p.Page, page) ? p : null;
        if (prepared is not null) _prepared = null;
        return target.BeginTracking(page, result.Outline, result.PictureSize, prepared);
    }

    private PageDatabase? LoadPages()
    {
        if (_pages is not null) return _pages;
        try
        {
            _pages = PageDatabases.Get(pageDatabasePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"{this}: page database '{pageDatabasePath}' could not be read: {e.Message}");
        }
        return _pages;
    }

    private ArCamera? FindCamera()
    {
        if (!arCamera.IsGone()) return arCamera;
        // scene-wide lookups walk the scene: at most one a second while there is no AR camera
        double now = World.Time.FrameTimeExact;
        if (now < _nextCameraLookupAt) return null;
        _nextCameraLookupAt = now + 1;
        arCamera = World.FindWithTag(ArCamera.ObjectTag)?.GetComponent<ArCamera>() ?? World.Find<ArCamera>();
        if (arCamera is null && !_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Log.Warning($"{this}: there is no AR camera in the scene to take pictures from; nothing is recognised " +
                "until there is one");
        }
        return arCamera;
    }

    private void SendQuery(CameraFrame frame, CameraIntrinsics intrinsics)
    {
        var client = _client!;
        // the page database, read once here, lets the answer's page be made ready for tracking at once
        if (_pages is null && !_pagesUnreadable) _pagesUnreadable = LoadPages() is null;
        var pages = _pages;
        _inFlight = true;
        _lastSentSequence = frame.Sequence;
        _nextQueryAt = World.Time.FrameTimeExact + Math.Max(0, queryIntervalSeconds);
        QueriesSent++;
        int generation = _generation;
        bool png = sendPng;
        int quality = Math.Clamp(jpegQuality, 1, 100);
        var cancel = _stop.Token;
        // pool thread: encoding and the request; the answer goes to the main thread through the queue
        _activity = Task.Run(async () =>
        {
            QueryAnswer answer;
            try
            {
                var body = png ? FrameEncoding.ToPng(frame) : FrameEncoding.ToJpeg(frame, quality);
                answer = await client.RecognizeAsync(body, png ? FrameEncoding.PngContentType : FrameEncoding.JpegContentType, frame.Sequence, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return; // destroyed while the query was out
            }
            catch (Exception e)
            {
                // not the service's failure (the picture could not be encoded): say so, and scan on
                World.MainThread.Post(() =>
                {
                    _inFlight = false;
                    Log.Error($"{this}: a recognition query could not be made: {e.GetType().Name}: {e.Message}");
                });
                return;
            }
            // the named page's tracker is made now, on the pool, while the answer waits for the main thread
            // and the content loader starts its download: tracking it then starts without making one
            var prepared = answer.Match is { } named
                && pages?.Find(named.Id) is { } entry ? PreparedTracker.Start(entry, intrinsics) : null;
            World.MainThread.Post(() => FinishQuery(generation, answer, (frame.Width, frame.Height), prepared));
        }, cancel);
    }

    private void FinishQuery(int generation, QueryAnswer answer, (int Width, int Height) pictureSize,
        PreparedTracker? prepared)
    {
        if (this.IsGone() || generation != _generation || !_scanning) prepared?.Discard();
        if (this.IsGone()) return;
        _inFlight = false;
        if (generation != _generation || !_scanning) return; // switched off since it was sent
        if (answer.Error is { } error)
        {
            Log.Warning($"{this}: recognition query to {_client?.ServiceAddress} failed ({error}): {answer.Detail}");
            Raise(UpdateError, error, "update error");
        }
        else if (answer.Match is { } match)
        {
            _prepared?.Discard();
            _prepared = prepared;
            Raise(NewSearchResult, match with { PictureSize = pictureSize }, "search result");
        }
    }

    private static async Task<HealthAnswer> WaitUntilReadyAsync(RecognitionClient client, TimeSpan deadline,
        CancellationToken cancel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var answer = await client.CheckHealthAsync(cancel).ConfigureAwait(false);
            if (answer.State is HealthState.Ready or HealthState.Failed or HealthState.Unexpected) return answer;
            if (clock.Elapsed >= deadline) return answer;
            var pause = TimeSpan.FromMilliseconds(Math.Min(250,
                Math.Max(1, (deadline - clock.Elapsed).TotalMilliseconds)));
            await Task.Delay(pause, cancel).ConfigureAwait(false);
        }
    }

    private void FinishStart(HealthAnswer answer)
    {
        if (this.IsGone()) return;
        if (answer.State != HealthState.Ready)
        {
            var error = answer.State switch
            {
                HealthState.Loading => RecognitionInitError.ServiceNotReady,
                HealthState.Failed => RecognitionInitError.ServiceFailed,
                HealthState.Unexpected => RecognitionInitError.UnexpectedAnswer,
                _ => RecognitionInitError.ServiceUnreachable,
            };
            Log.Error($"{this}: recognition service at {_client?.ServiceAddress} did not start ({error}): " +
                $"{answer.Detail}");
            Raise(InitError, error, "init error");
            return;
        }
        _initialised = true;
        Log.Info($"{this}: recognition service at {_client!.ServiceAddress} is ready with {answer.Pages} pages");
        Raise(Initialized, this, "initialised");
        if (IsActiveAndEnabled) SetScanning(true);
    }

    private void SetScanning(bool scanning)
    {
        if (_scanning == scanning) return;
        _scanning = scanning;
        if (scanning) _nextQueryAt = World.Time.FrameTimeExact;
        Raise(StateChanged, scanning, "state changed");
    }

    // ---- for component tests, in place of the service: the events raised as its answers raise them ----

    /// <summary>Raises <see cref="NewSearchResult"/> with <paramref name="result"/>. Main thread only.</summary>
    internal void RaiseSearchResult(SearchResult result) => Raise(NewSearchResult, result, "search result");

    /// <summary>Raises <see cref="StateChanged"/> with <paramref name="scanning"/>. Main thread only.</summary>
    internal void RaiseStateChanged(bool scanning) => Raise(StateChanged, scanning, "state changed");

    /// <summary>Calls every handler; one that throws is logged and the rest still run.</summary>
    private void Raise<T>(Action<T>? handlers, T argument, string what)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(argument); }
            catch (Exception e) { Log.Error($"{this}: a {what} handler failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
