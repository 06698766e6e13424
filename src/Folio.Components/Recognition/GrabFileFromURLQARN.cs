namespace Folio.Components.Recognition;

using System.Collections;
using System.Numerics;
using Folio.Engine.Bundles;
using Folio.Engine.Components;
using Folio.Engine.Events;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// The per-target content loader, on a scene object of the author's own: <see cref="DoTheScript"/>
/// fetches the bundle at the cloud loader's current address (with the live suffix) through the bundle
/// cache under <see cref="Version"/> and attaches its main asset (or <see cref="AssetName"/>) to its own
/// object at a tiny fixed scale, hidden at once while recognition scans. There is one placed instance for
/// the whole class (<see cref="mBundleInstance"/>), so any per-target loader replaces the content of every
/// other. A failed request is logged and not tried again. Main thread only.
/// </summary>
/// <remarks>The attach step runs only while <see cref="mAttached"/> is false, and an instance removed by
/// <see cref="releaseBundle"/> leaves it set: the next instance then stays as the asset has it.</remarks>
public sealed class GrabFileFromURLQARN : Component
{
    /// <summary>Build index of the scan scene.</summary>
    public const int ScanSceneIndex = 1;

    /// <summary>The local scale an attached instance gets under the loader's object.</summary>
    public static readonly Vector3 AttachedScale = new(0.0019f);

    /// <summary>Address read by content buttons; the loader itself does not download it.</summary>
    public string BundleURL = "";

    /// <summary>Empty: instantiate the main asset; otherwise the name of the asset to instantiate.</summary>
    public string AssetName = "";

    /// <summary>Where a main-asset instance is put before it is attached.</summary>
    public Transform? AssetLocation;

    /// <summary>Version under which the bundle is asked for in the bundle cache.</summary>
    public int Version;

    /// <summary>Fired after each placement.</summary>
    public EventList? TargetFound;

    private string? bundleURL;

    private ContentBundle? bundle;

    private TrackingManagerZOLT? trackingManagerGoesHere;

    /// <summary>The one placed instance of every per-target loader.</summary>
    public static SceneObject? mBundleInstance;

    /// <summary>True once <see cref="mBundleInstance"/> has been attached to a loader's object.</summary>
    public static bool mAttached;

    /// <summary>The address the routine downloads.</summary>
    public string? DownloadAddress => bundleURL;

    protected override void OnCreate()
    {
        if (World.Scenes.ActiveBuildIndex == ScanSceneIndex)
            trackingManagerGoesHere = World.Find<TrackingManagerZOLT>();
    }

    /// <summary>In the scan scene: destroys the placed instance, clears the cache and downloads again
    /// (running downloads go on). Elsewhere nothing.</summary>
    protected override void OnPointerDown()
    {
        if (World.Scenes.ActiveBuildIndex != ScanSceneIndex) return;
        World.Destroy(mBundleInstance);
        mAttached = false;
        World.Http.Cache.Clear();
        StartRoutine(DownloadAndCache());
    }

    /// <summary>Destroys the instance and clears the cache when the program quits.</summary>
    protected override void OnAppQuit()
    {
        if (!mBundleInstance.IsGone()) World.Destroy(mBundleInstance);
        mAttached = false;
        World.Http.Cache.Clear();
    }

    // ---- public operations ----

    /// <summary>Stops the running download, destroys the placed instance, takes the cloud loader's
    /// <see cref="GrabFileFromURLZOLT.URLtoGet"/>, appends the live suffix unless it holds ".bundle" (on
    /// UTC when it names no city; there is no daily suffix) and starts the download.</summary>
    public void DoTheScript()
    {
        stopBundle();
        bundleURL = GrabFileFromURLZOLT.URLtoGet;
        if (bundleURL is null)
        {
            Log.Error($"{this}: DoTheScript: the cloud loader's URLtoGet is not set; nothing to download");
            return;
        }
        if (!bundleURL.Contains(ContentAddress.BundleExtension, StringComparison.Ordinal))
            bundleURL += ContentAddress.LiveSuffix(bundleURL, ContentClock.Current.GetUtcNow().UtcDateTime);
        StartRoutine(DownloadAndCache());
    }

    /// <summary>Sets the address the routine downloads.</summary>
    public void ContentBundleURLField(string url) => bundleURL = url;

    /// <summary>Sets where a main-asset instance is put before it is attached.</summary>
    public void TargetCenterSetter(SceneObject? targetCenter) => AssetLocation = targetCenter?.Transform;

    /// <summary>Destroys the placed instance (<see cref="mAttached"/> stays as it is).</summary>
    public void releaseBundle() => World.Destroy(mBundleInstance);

    /// <summary>Stops every routine of this loader, the download among them, then
    /// <see cref="releaseBundle"/>.</summary>
    public void stopBundle()
    {
        StopRoutine(nameof(DownloadAndCache));
        StopAllRoutines();
        releaseBundle();
    }

    /// <summary>The download routine: see the class remarks. It owns its request and releases it however it
    /// ends.</summary>
    public IEnumerator DownloadAndCache()
    {
        releaseBundle();
        var cache = World.Http.Cache;
        cache.Clear();
        while (!cache.IsReady) yield return Wait.NextFrame;
        if (bundleURL is null)
        {
            Log.Error($"{this}: DownloadAndCache: no address to download");
            yield break;
        }
        var request = World.Http.RequestBundle(bundleURL, Version);
        try
        {
            yield return request.Send();
            while (!request.IsDone) yield return Wait.Seconds(GrabFileFromURLZOLT.RequestPollSeconds);
            if (request.Error is { } error)
            {
                Log.Error("WWW Download had an error: " + error);
                yield break;
            }
            bundle = request.Bundle!;
            if (!mBundleInstance.IsGone())
            {
                World.Destroy(mBundleInstance);
                mAttached = false;
                cache.Clear();
            }
            if (!Place(bundle)) yield break;
            bundle.Unload(destroyInstances: false);
            OnTrackableStateChangedNew();
            TargetFound?.Invoke(Log);
            if (trackingManagerGoesHere is { trackingIsOnAndScanLineIsOn: true } && !mBundleInstance.IsGone())
                mBundleInstance!.SetActive(false);
        }
        finally
        {
            request.Release();
        }
    }

    /// <summary>The attach step: makes the instance a child of this loader's object at the fixed scale and
    /// activates it; nothing while <see cref="mAttached"/> is set.</summary>
    public void OnTrackableStateChangedNew()
    {
        if (mAttached || mBundleInstance.IsGone()) return;
        var t = mBundleInstance!.Transform;
        t.SetParent(Transform, keepWorldPose: true);
        t.LocalScale = AttachedScale;
        t.LocalPosition = Vector3.Zero;
        mBundleInstance.SetActive(true);
        mAttached = true;
    }

    private bool Place(ContentBundle loaded)
    {
        if (AssetName.Length == 0)
        {
            Log.Developer("I INSTANTIATED TOP");
            var main = loaded.LoadAsset(loaded.MainAssetName);
            if (main is null) return NoAsset(loaded, loaded.MainAssetName);
            mBundleInstance = World.Instantiate(main);
            if (StorageManager.sharedInstance.IsGone())
            {
                Log.Error($"{this}: DownloadAndCache: there is no StorageManager to hold {loaded}'s main asset");
                loaded.Unload(destroyInstances: false);
                return false;
            }
            StorageManager.sharedInstance!.SetCurrentBundle(main);
            ToggleMasterRecoZOLT.loadedContentBundle = mBundleInstance;
            var t = mBundleInstance.Transform;
            if (AssetLocation is not null && !AssetLocation.SceneObject.IsGone())
            {
                t.SetParent(AssetLocation, keepWorldPose: true);
                t.Position = AssetLocation!.Position;
            }
            else t.Position = Vector3.Zero;
            return true;
        }
        Log.Developer("I INSTANTIATED BOTTOM");
        var named = loaded.LoadAsset(AssetName);
        if (named is null) return NoAsset(loaded, AssetName);
        mBundleInstance = World.Instantiate(named);
        return true;
    }

    private bool NoAsset(ContentBundle loaded, string asset)
    {
        Log.Error($"{this}: DownloadAndCache: {loaded} has no asset '{asset}'");
        loaded.Unload(destroyInstances: true);
        return false;
    }

    /// <summary>Forgets the class-wide instance (tests start each case from none).</summary>
    internal static void ForgetClassWide()
    {
        mBundleInstance = null;
        mAttached = false;
    }
}
