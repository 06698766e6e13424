namespace Folio.Components.Recognition;

using Folio.Components.Shell;
using Folio.Engine.Bundles;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Platform.AR;

/// <summary>
/// The cloud content loader: where a recognised page enters the system. It sits on the scene object
/// tagged "Reco" beside the AR engine's <see cref="CloudRecognition"/>, turns each search result's metadata
/// into a content address in <see cref="URLtoGet"/>, starts the download routine
/// <see cref="DownloadAndCache"/>, and shows and hides the placed content as the page is tracked and lost.
/// One per scan scene; main thread only (the AR engine raises its events there).
/// </summary>
/// <remarks>
/// <para>Two facts drive it: recognition is on or off (the cloud-recognition component's enabled flag) and
/// content exists or not (<see cref="currentThing"/>), active or not.</para>
/// <list type="bullet">
/// <item>A search result always turns recognition off. New metadata stops the running download and its
/// progress bar, removes the content, unloads every bundle and downloads afresh; the same metadata shows
/// the content made before, with its state, and downloads nothing.</item>
/// <item>Any target status but (tracked, normal) hides the content and turns recognition on; while
/// recognition is on, the per-frame call keeps the content hidden.</item>
/// </list>
/// <para>A missing required reference is an error in the log that ends the handler at that step. Errors
/// that would repeat every frame (a missing <see cref="scanLine"/>) are said once.</para>
/// </remarks>
public sealed partial class GrabFileFromURLZOLT : Component
{
    /// <summary>Address of the content bundle to load next: written by search results and
    /// <see cref="ContentBundleURLField"/>, completed in place by the download routine.</summary>
    public static string? URLtoGet;

    private CloudRecognition? mCloudReco;

    /// <summary>The template through which the AR engine tracks every recognised page; content is placed
    /// as a child of its scene object. Required.</summary>
    public ImageTarget? ImageTargetTemplate;

    /// <summary>The scan-line overlay; only its <c>scanLineOn</c> is read.</summary>
    public ScanLineOverlay? scanLine;

    private SceneObject? currentThing;

    /// <summary>The HUD whose debug texts are written and whose progress bar the download starts.</summary>
    public CanvasManagerQARN? canvasManagerGoesHere;

    private string? URLmodified;

    private ContentBundle? currentBundle;

    /// <summary>True from creation until the first search result; while true, <see cref="CreateObject"/>
    /// shows nothing.</summary>
    public bool newBundleIncoming = true;

    /// <summary>Read by the HUD's progress bar, which plays the trackable-found sound when it is set.</summary>
    public bool shouldPlaySound;

    private bool _reportedMissingScanLine;

    /// <summary>The content on the page now, or none.</summary>
    public SceneObject? CurrentThing => currentThing.IsGone() ? null : currentThing;

    /// <summary>The bundle the content was made from, while it is loaded.</summary>
    public ContentBundle? CurrentBundle => currentBundle is { IsLoaded: true } ? currentBundle : null;

    /// <summary>The metadata of the page whose content was requested last.</summary>
    public string? LastPageMetadata => URLmodified;

    // ---- engine calls ----

    protected override void OnCreate()
    {
        mCloudReco = GetComponent<CloudRecognition>();
        if (mCloudReco is null)
        {
            Log.Error($"{this}: no CloudRecognition on {SceneObject}; the loader hears no search results");
            return;
        }
        mCloudReco.Initialized += OnInitialized;
        mCloudReco.InitError += OnInitError;
        mCloudReco.UpdateError += OnUpdateError;
        mCloudReco.StateChanged += OnStateChanged;
        mCloudReco.NewSearchResult += OnNewSearchResult;
        if (ImageTargetTemplate.IsGone())
            Log.Error($"{this}: ImageTargetTemplate is not set; recognised pages cannot be tracked");
        else
            ImageTargetTemplate!.StatusChanged += ReadTargetStatus;
        currentThing = null;
        newBundleIncoming = true;
    }

    protected override void OnStart() => shouldPlaySound = false;

    protected override void OnFrame()
    {
        if (scanLine.IsGone())
        {
            if (!_reportedMissingScanLine)
                Log.Error($"{this}: scanLine is not set; content is not hidden while recognition scans");
            _reportedMissingScanLine = true;
            return;
        }
        if (scanLine!.scanLineOn) DestroyObject();
    }

    /// <summary>The pointer went down on the loader's collider: <see cref="PointerDown"/>.</summary>
    protected override void OnPointerDown() => PointerDown();

    /// <summary>The pointer-down handler, which content buttons call directly: downloads again the address
    /// <see cref="ContentBundleURLField"/> just set, or the current one (suffix included). The current content
    /// is destroyed, its bundle alone unloaded (assets kept) and the cache cleared; running downloads go on
    /// and <see cref="URLmodified"/> stays.</summary>
    public void PointerDown()
    {
        shouldPlaySound = true;
        World.Destroy(currentThing); // the reference stays; it counts as gone once the object is
        currentBundle?.Unload(destroyInstances: false);
        World.Http.Cache.Clear();
        StartRoutine(DownloadAndCache());
    }

    protected override void OnDestroy()
    {
        if (mCloudReco is not null)
        {
            mCloudReco.Initialized -= OnInitialized;
            mCloudReco.InitError -= OnInitError;
            mCloudReco.UpdateError -= OnUpdateError;
            mCloudReco.StateChanged -= OnStateChanged;
            mCloudReco.NewSearchResult -= OnNewSearchResult;
        }
        if (ImageTargetTemplate is not null) ImageTargetTemplate.StatusChanged -= ReadTargetStatus;
    }

    // ---- AR engine handlers ----

    public void OnInitialized(CloudRecognition cloudReco) => Log.Developer("Cloud Reco initialized");

    public void OnInitError(RecognitionInitError error) => Log.Info("Cloud Reco init error " + error);

    public void OnUpdateError(RecognitionQueryError error) => Log.Info("Cloud Reco update error " + error);

    public void OnStateChanged(bool scanning)
    {
        Log.Developer(scanning ? "True" : "False");
        if (!scanning) return;
        SetRecognition(true);
        canvasManagerGoesHere?.SetDebugText2("Untracked");
    }

    public void OnNewSearchResult(SearchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        SetRecognition(false);
        if (ImageTargetTemplate.IsGone()) return;
        if (!string.Equals(URLmodified, result.Metadata, StringComparison.Ordinal))
        {
            URLtoGet = result.Metadata;
            URLmodified = URLtoGet;
            newBundleIncoming = false;
            ForgetFailures();
            runDownloader();
            mCloudReco?.EnableTracking(result, ImageTargetTemplate!.SceneObject);
            canvasManagerGoesHere?.SetDebugText2("Tracked");
        }
        else
        {
            newBundleIncoming = false;
            CreateObject();
            canvasManagerGoesHere?.SetDebugText4("TrackedSame");
        }
    }

    /// <summary>Hides the content unless the page is now exactly (tracked, normal). Becoming tracked
    /// shows nothing: content comes back through a search result.</summary>
    public void ReadTargetStatus(TrackedTarget target, TargetStatus newStatus)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.CurrentStatus != (TargetStatus.Tracked, StatusInfo.Normal)) DestroyObject();
    }

    // ---- public operations ----

    /// <summary>Sets the address the next download fetches; content buttons call it before the pointer-down
    /// handler.</summary>
    public void ContentBundleURLField(string url) => URLtoGet = url;

    /// <summary>Removes the content and, when its bundle is still loaded, unloads every bundle with
    /// every asset and object made from them. Recognition is not touched.</summary>
    public void DestroyNoReco()
    {
        World.Destroy(currentThing);
        currentThing = null;
        if (currentBundle is { IsLoaded: true }) World.Bundles.UnloadAll();
    }

    /// <summary>Hides the content and turns recognition on.</summary>
    public void DestroyObject()
    {
        canvasManagerGoesHere?.SetDebugText3("Disabled");
        if (!currentThing.IsGone()) currentThing!.SetActive(false);
        SetRecognition(true);
        canvasManagerGoesHere?.SetDebugText2("Untracked");
    }

    /// <summary>Turns recognition off and shows the content again (never before the first search result).</summary>
    public void CreateObject()
    {
        canvasManagerGoesHere?.SetDebugText3("Enabled");
        SetRecognition(false);
        if (!newBundleIncoming && !currentThing.IsGone())
        {
            currentThing!.SetActive(true);
            Log.Developer("Detected");
        }
        canvasManagerGoesHere?.SetDebugText2("Tracked");
    }

    /// <summary>Stops every routine of the loader (downloads and their progress bars) and removes the
    /// content.</summary>
    public void stopBundle()
    {
        StopAllRoutines();
        DestroyNoReco();
    }

    /// <summary>Stops every routine of the loader, removes the content and starts "DownloadAndCache" afresh.</summary>
    public void runDownloader()
    {
        StopAllRoutines();
        DestroyNoReco();
        StartRoutine(nameof(DownloadAndCache));
    }

    private void SetRecognition(bool on)
    {
        if (mCloudReco.IsGone()) return;
        mCloudReco!.Enabled = on;
    }
}
