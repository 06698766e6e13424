namespace Folio.Platform.AR;

using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Vision;

/// <summary>
/// The AR camera's picture source: the simulated desk (the default), a webcam or a video file. It keeps
/// the newest picture for the AR camera, which reads <see cref="LatestFrame"/> each frame; older pictures
/// that nobody read are dropped.
/// </summary>
/// <remarks>
/// <para>The desk draws a picture from the <see cref="VirtualPhone"/>'s pose <see cref="framesPerSecond"/>
/// times a second of frame time, on a worker thread (a picture takes a few milliseconds), with fresh sensor
/// noise in each. A webcam or video file is read on a capture thread of its own at the source's pace.
/// Either way the new picture is handed to the main thread through the world's main-thread queue.</para>
/// <para>A source that cannot be opened (no camera, no file, no page database) logs an error naming it
/// and gives no pictures; the rest of the scene goes on.</para>
/// <para>Torch: the desk has one (it brightens the picture, as a phone's light does); a webcam or a video
/// file has none.</para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
    Justification = "a component's life ends with its destroy call, which frees what it holds")]
public sealed class CameraSource : Component
{
    public CameraSourceKind kind = CameraSourceKind.Desk;

    /// <summary>Webcam device number.</summary>
    public int webcamDevice;

    /// <summary>Video file to play as the camera picture.</summary>
    public string videoPath = "";

    /// <summary>Start the video file again at its end.</summary>
    public bool loopVideo = true;

    /// <summary>The page database whose pages lie on the desk.</summary>
    public string pageDatabasePath = "content/pages/pages.json";

    /// <summary>Size of the desk camera's picture held sideways, and its field of view across the shorter
    /// side (the vertical one when held sideways).</summary>
    public int pictureWidth = 640;
    public int pictureHeight = 480;
    public float verticalFieldOfView = 60f;

    /// <summary>Hold the desk camera upright (a portrait picture, its sides swapped) while the screen is
    /// taller than wide, as a phone's camera turns with the phone.</summary>
    public bool followScreenOrientation = true;

    /// <summary>Also draw each desk picture at the screen's size, for the screen alone (recognition and
    /// tracking keep the picture of <see cref="pictureWidth"/> by <see cref="pictureHeight"/>): the camera
    /// picture is then shown pixel for pixel, not stretched. Only when the screen is larger than that
    /// picture.</summary>
    public bool showAtScreenSize = true;

    /// <summary>Desk pictures drawn per second of frame time.</summary>
    public float framesPerSecond = 30f;

    /// <summary>Room light on the desk (1: well lit; 0.3: dim).</summary>
    public float ambientLight = 1f;

    /// <summary>Lens blur of the desk camera (Gaussian standard deviation in pixels).</summary>
    public float blur = 0.6f;

    /// <summary>Sensor noise of the desk camera (standard deviation in grey levels).</summary>
    public float noise = 2f;

    /// <summary>The phone the desk is seen from; when unset, the one on this object or in the scene.</summary>
    public VirtualPhone? virtualPhone;

    private const int NoisePatterns = 4;

    private DeskSimulator? _desk;
    private DeskSimulator? _shownDesk; // the desk at the screen's size, for the screen only
    private CameraFrame? _shown;
    private ICameraCapture? _capture;
    private LatestWorker? _deskWorker;
    private Thread? _captureThread;
    private CancellationTokenSource? _captureStop;
    private CameraFrame? _latest;
    private Arrival? _arrived;          // the newest picture from a worker, not yet taken by the main thread
    private Action? _takeArrived;
    private long _sequence;
    private double _nextPictureAt;
    private bool _torchOn;
    private CameraIntrinsics _intrinsics = CameraIntrinsics.Default;

    /// <summary>The newest picture, or none before the first.</summary>
    public CameraFrame? LatestFrame => _latest;

    /// <summary>The newest picture drawn at the screen's size for showing (its sequence number that of the
    /// <see cref="LatestFrame"/> taken from the same pose), or none when pictures are shown as taken.</summary>
    public CameraFrame? ShownFrame => _shown;

    /// <summary>The camera model of <see cref="ShownFrame"/>.</summary>
    public CameraIntrinsics ShownIntrinsics => _shownDesk?.Intrinsics ?? _intrinsics;

    /// <summary>The sequence number of the newest picture asked for (the desk) or read (a capture): every
    /// picture numbered above it is taken after this moment, from the phone's pose then or later.</summary>
    public long LastSequence => Interlocked.Read(ref _sequence);

    /// <summary>The pictures' camera model.</summary>
    public CameraIntrinsics Intrinsics => _intrinsics;

    /// <summary>The simulated desk, when that is the source and it opened.</summary>
    public DeskSimulator? Desk => _desk;

    /// <summary>True once the source opened and can give pictures.</summary>
    public bool IsOpen => _desk is not null || _capture is not null;

    public bool HasTorch => _desk is not null || _capture?.HasTorch == true;

    public bool TorchOn => _torchOn;

    /// <summary>Switches the torch; false (and no change) when the source has none.</summary>
    public bool SetTorch(bool on)
    {
        if (!HasTorch) return false;
        _torchOn = on;
        return true;
    }

    /// <summary>Completes when no desk picture is being drawn or waiting (for tests).</summary>
    internal Task WhenIdle() => _deskWorker?.WhenIdle() ?? Task.CompletedTask;

    /// <summary>Completes when the capture thread has handed over its next picture (for tests).</summary>
    internal Task WhenPictureHandedOver() => Volatile.Read(ref _handedOver).Task;

    private TaskCompletionSource _handedOver = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override void OnCreate()
    {
        try
        {
            switch (kind)
            {
                case CameraSourceKind.Desk:
                    _intrinsics = DeskIntrinsics();
                    var db = PageDatabases.Get(pageDatabasePath);
                    _desk = new DeskSimulator(db, DeskLayout.Grid(db), _intrinsics);
                    _deskWorker = new LatestWorker(e => World.MainThread.Post(() => Log.Error($"{this}: drawing the " +
                        $"desk failed: {e.GetType().Name}: {e.Message}")));
                    break;
                case CameraSourceKind.Webcam:
                    _capture = new WebcamCapture(webcamDevice);
                    break;
                case CameraSourceKind.VideoFile:
                    if (!File.Exists(videoPath))
                        throw new FileNotFoundException($"video file '{videoPath}' does not exist", videoPath);
                    _capture = new VideoFileCapture(videoPath, loopVideo);
                    break;
            }
            if (_capture is not null) _intrinsics = _capture.Intrinsics;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Error($"{this}: the {Describe()} could not be opened: {e.Message}");
            _capture?.Dispose();
            _capture = null;
            _desk = null;
        }
    }

    protected override void OnEnable()
    {
        if (_capture is not null && _captureThread is null) StartCaptureThread(_capture);
    }

    protected override void OnDisable() => StopCaptureThread();

    protected override void OnFrame()
    {
        if (_desk is null || _deskWorker is null) return;
        var wanted = DeskIntrinsics();
        if (wanted != _desk.Intrinsics)
        {
            // the phone was turned: same camera, sides swapped; pictures already asked for still arrive
            var old = _desk;
            _desk = new DeskSimulator(old.Database, old.Layout, wanted);
            _intrinsics = wanted;
            _deskWorker.WhenIdle().ContinueWith(_ => old.Dispose(), TaskScheduler.Default);
        }
        var shownDesk = ShownDesk(wanted);
        double now = World.Time.FrameTimeExact;
        if (now < _nextPictureAt) return;
        _nextPictureAt = framesPerSecond > 0 ? Math.Max(_nextPictureAt + 1.0 / framesPerSecond, now) : now;
        var phone = FindPhone();
        if (phone is null) return;
        var pose = phone.Pose;
        long sequence = Interlocked.Increment(ref _sequence);
        // sensor noise changes from picture to picture; the desk keeps each noise pattern it made, so
        // the pictures take turns among a few patterns rather than making (and keeping) one each
        var lighting = new DeskLighting(_torchOn, ambientLight, blur, noise,
            NoiseSeed: 1 + (int)(sequence % NoisePatterns));
        var desk = _desk;
        // worker thread: the desk picture (and the one to show); the main thread takes them through the queue
        _deskWorker.Submit(() =>
        {
            var picture = desk.Render(pose, lighting);
            var frame = new CameraFrame(picture.Width, picture.Height, picture.Bgr, sequence);
            CameraFrame? shown = null;
            if (shownDesk is not null)
            {
                var big = shownDesk.Render(pose, lighting);
                shown = new CameraFrame(big.Width, big.Height, big.Bgr, sequence);
            }
            Arrive(frame, shown);
        });
    }

    /// <summary>The desk drawn at the screen's size (made again when the screen changes size), or none when
    /// the screen is no larger than the picture taken (<paramref name="taken"/>).</summary>
    private DeskSimulator? ShownDesk(CameraIntrinsics taken)
    {
        int w = World.Screen.Width, h = World.Screen.Height;
        bool wanted = showAtScreenSize && _desk is not null && Math.Max(w, h) > Math.Max(taken.Width, taken.Height)
            && Math.Max(w, h) <= 4096;
        if (!wanted)
        {
            DropShownDesk();
            return null;
        }
        var sideways = CameraIntrinsics.ForFieldOfView(Math.Max(w, h), Math.Min(w, h), verticalFieldOfView);
        bool upright = followScreenOrientation && h > w;
        var k = upright ? new CameraIntrinsics(sideways.Fy, sideways.Fx, sideways.Cy, sideways.Cx, sideways.Height,
            sideways.Width) : sideways;
        if (_shownDesk is null || _shownDesk.Intrinsics != k)
        {
            DropShownDesk();
            _shownDesk = new DeskSimulator(_desk!.Database, _desk.Layout, k);
        }
        return _shownDesk;
    }

    private void DropShownDesk()
    {
        var old = _shownDesk;
        _shownDesk = null;
        _shown = null;
        if (old is not null) (_deskWorker?.WhenIdle() ?? Task.CompletedTask).ContinueWith(_ => old.Dispose(),
            TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        StopCaptureThread();
        _deskWorker?.Stop();
        DropShownDesk();
        var desk = _desk;
        _desk = null;
        if (desk is not null) (_deskWorker?.WhenIdle() ?? Task.CompletedTask).ContinueWith(_ => desk.Dispose(),
            TaskScheduler.Default);
        _capture?.Dispose();
        _capture = null;
    }

    /// <summary>The desk camera for the screen's shape now: sideways, or upright on a tall screen.</summary>
    private CameraIntrinsics DeskIntrinsics()
    {
        var sideways = CameraIntrinsics.ForFieldOfView(Math.Max(pictureWidth, pictureHeight),
            Math.Min(pictureWidth, pictureHeight), verticalFieldOfView);
        bool upright = followScreenOrientation && World.Screen.Height > World.Screen.Width;
        return upright
            ? new CameraIntrinsics(sideways.Fy, sideways.Fx, sideways.Cy, sideways.Cx, sideways.Height, sideways.Width)
            : sideways;
    }

    /// <summary>A picture taken, and the desk's picture drawn at the screen's size for it, when there is one.</summary>
    private sealed record Arrival(CameraFrame Frame, CameraFrame? Shown);

    /// <summary>
    /// Worker and capture threads: hands a new picture to the main thread. Only the newest counts, so it
    /// replaces one that still waits, and one coalesced post takes whichever is newest when it runs: a main
    /// thread that stalls finds one picture waiting, not every picture taken meanwhile.
    /// </summary>
    private void Arrive(CameraFrame frame, CameraFrame? shown = null)
    {
        Interlocked.Exchange(ref _arrived,
            new Arrival(frame, shown));   // one producer at a time (the desk's lane or the capture thread), in order
        World.MainThread.PostOnce(_takeArrived ??= TakeArrived);
    }

    /// <summary>Main thread: takes the newest picture that arrived.</summary>
    private void TakeArrived()
    {
        if (Interlocked.Exchange(ref _arrived, null) is { } arrival) Accept(arrival.Frame, arrival.Shown);
    }

    private void Accept(CameraFrame frame, CameraFrame? shown = null)
    {
        if (this.IsGone()) return;
        if (shown is not null && _shownDesk is not null && shown.Width == _shownDesk.Intrinsics.Width
            && shown.Height == _shownDesk.Intrinsics.Height
            && (_shown is null || shown.Sequence > _shown.Sequence))
            _shown = shown;
        if (frame.Width != _intrinsics.Width || frame.Height != _intrinsics.Height)
        {
            // a desk picture drawn before the phone was turned no longer fits the camera model: drop it;
            // a capture learns its true size from its first picture, its model with it
            if (_capture is null) return;
            var model = _capture.Intrinsics;
            _intrinsics = model.Width == frame.Width && model.Height == frame.Height
                ? model : CameraIntrinsics.ForFieldOfView(frame.Width, frame.Height, model.VerticalFovDegrees);
        }
        if (_latest is null || frame.Sequence > _latest.Sequence) _latest = frame;
    }

    private VirtualPhone? FindPhone()
    {
        if (!virtualPhone.IsGone()) return virtualPhone;
        virtualPhone = GetComponent<VirtualPhone>() ?? World.Find<VirtualPhone>();
        return virtualPhone;
    }

    private void StartCaptureThread(ICameraCapture capture)
    {
        var stop = new CancellationTokenSource();
        _captureStop = stop;
        // capture thread: blocks in the capture's reads; pictures go to the main thread through the queue
        // a file is read as fast as it decodes: pace it to its own picture rate, as a camera would be
        double fps = capture is VideoFileCapture file
            && file.FramesPerSecond is > 0 and < 1000 ? file.FramesPerSecond : 0;
        _captureThread = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long read = 0;
            while (!stop.IsCancellationRequested)
            {
                if (fps > 0)
                {
                    var wait = TimeSpan.FromSeconds(read / fps) - clock.Elapsed;
                    if (wait > TimeSpan.Zero && stop.Token.WaitHandle.WaitOne(wait)) return;
                }
                bool got;
                CameraFrame frame;
                try { got = capture.TryRead(out frame); }
                catch (ObjectDisposedException) { return; }
                catch (Exception e)
                {
                    // a capture thread must not die with an exception: it would end the program
                    World.MainThread.Post(() => Log.Error($"{this}: reading the {Describe()} failed, no more " +
                        $"pictures: {e.Message}"));
                    return;
                }
                if (!got)
                {
                    // nothing now (a camera between pictures, or the end of a file that does not loop)
                    if (stop.Token.WaitHandle.WaitOne(20)) return;
                    continue;
                }
                read++;
                Arrive(new CameraFrame(frame.Width, frame.Height, frame.Bgr, Interlocked.Increment(ref _sequence)));
                Interlocked.Exchange(ref _handedOver,
                    new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            }
        })
        { IsBackground = true, Name = $"camera capture ({Describe()})" };
        _captureThread.Start();
    }

    private void StopCaptureThread()
    {
        _captureStop?.Cancel();
        _captureThread?.Join(TimeSpan.FromSeconds(2));
        _captureThread = null;
        _captureStop = null;
    }

    private string Describe() => kind switch
    {
        CameraSourceKind.Webcam => $"webcam {webcamDevice}",
        CameraSourceKind.VideoFile => $"video file '{videoPath}'",
        _ => $"simulated desk of '{pageDatabasePath}'",
    };
}
