namespace Folio.Components.Recognition;

using System.Collections;
using Folio.Engine.Bundles;
using Folio.Engine.Components;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// A simple content loader that authors place in scenes or bundles: a tenth of a second after
/// <see cref="DelayStartScript"/> it fetches the bundle at <see cref="BundleURL"/> (unchanged, through the
/// bundle cache under <see cref="Version"/>; this loader never clears the cache), instantiates one asset
/// and, for the main asset, puts it under <see cref="TargetCenter"/> at its world position. Main thread only.
/// </summary>
/// <remarks>
/// It never destroys an instance: each run adds one and <see cref="mBundleInstance"/> names the newest;
/// only the first instance of the program's life is activated (<see cref="mAttached"/> is never cleared).
/// A failed request or a missing asset is logged and not tried again.
/// </remarks>
public sealed class SimpleInstantiateQARN : Component
{
    /// <summary>Seconds between <see cref="DelayStartScript"/> and the download.</summary>
    public const float StartDelaySeconds = 0.1f;

    /// <summary>When set, a main-asset instance is made its child and moved to its world position.</summary>
    public SceneObject? TargetCenter;

    /// <summary>Empty: instantiate the main asset; otherwise the name of the asset to instantiate.</summary>
    public string AssetName = "";

    /// <summary>Version under which the bundle is asked for in the bundle cache.</summary>
    public int Version;

    /// <summary>Address of the bundle, requested unchanged.</summary>
    public string BundleURL = "";

    private ContentBundle? bundle;

    /// <summary>The instance made by the last download of any simple loader.</summary>
    public static SceneObject? mBundleInstance;

    /// <summary>Set by the first activation; nothing clears it.</summary>
    public static bool mAttached;

    /// <summary>Starts <see cref="DoTheScript"/>.</summary>
    public void DelayStartScript() => StartRoutine(nameof(DoTheScript));

    public void ContentBundleURLField(string url) => BundleURL = url;

    public void TargetCenterSetter(SceneObject? targetCenter) => TargetCenter = targetCenter;

    /// <summary>The activation step: activates the instance the first time only.</summary>
    public void OnTrackableStateChangedNew()
    {
        if (mAttached) return;
        if (!mBundleInstance.IsGone()) mBundleInstance!.SetActive(true);
        mAttached = true;
    }

    private IEnumerator DoTheScript()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        StartRoutine(DownloadAndCache(BundleURL));
    }

    private IEnumerator DownloadAndCache(string bundleURL)
    {
        var request = World.Http.RequestBundle(bundleURL, Version);
        try
        {
            yield return request.Send();
            if (request.Error is { } error)
            {
                Log.Error("WWW Download had an error: " + error);
                yield break;
            }
            bundle = request.Bundle!;
            if (AssetName.Length == 0)
            {
                Log.Developer("I INSTANTIATED TOP");
                var main = bundle.LoadAsset(bundle.MainAssetName);
                if (main is null) { NoAsset(bundle, bundle.MainAssetName); yield break; }
                mBundleInstance = World.Instantiate(main);
                if (!TargetCenter.IsGone())
                {
                    mBundleInstance.Transform.SetParent(TargetCenter!.Transform, keepWorldPose: true);
                    mBundleInstance.Transform.Position = TargetCenter.Transform.Position;
                }
            }
            else
            {
                Log.Developer("I INSTANTIATED BOTTOM");
                var named = bundle.LoadAsset(AssetName);
                if (named is null) { NoAsset(bundle, AssetName); yield break; }
                mBundleInstance = World.Instantiate(named);
            }
            bundle.Unload(destroyInstances: false);
            OnTrackableStateChangedNew();
        }
        finally
        {
            request.Release();
        }
    }

    private void NoAsset(ContentBundle loaded, string asset)
    {
        Log.Error($"{this}: DownloadAndCache: {loaded} has no asset '{asset}'");
        loaded.Unload(destroyInstances: true);
    }

    /// <summary>Forgets the class-wide instance and flag (tests start each case from none).</summary>
    internal static void ForgetClassWide()
    {
        mBundleInstance = null;
        mAttached = false;
    }
}
