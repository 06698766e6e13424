namespace Folio.Components.Recognition;

using System.Collections;
using System.Numerics;
using Folio.Engine.Bundles;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

public sealed partial class GrabFileFromURLZOLT
{
    /// <summary>Where placed content sits in the template's local units.</summary>
    public static readonly Vector3 PlacedLocalPosition = new(0, 0.85f, -0.5f);

    /// <summary>The scale placed content gets in the template's local units, whatever the asset had.</summary>
    public static readonly Vector3 PlacedLocalScale = new(0.8f, 1, 0.8f);

    /// <summary>Seconds between two looks at a request that is not done yet.</summary>
    public const float RequestPollSeconds = 0.05f;

    private bool _reportedMissingHud;

    /// <summary>
    /// The download routine: turns <see cref="URLtoGet"/>, completed by the live and daily rules
    /// (<see cref="ContentAddress"/>), into the bundle's main asset placed under the template, with the
    /// HUD's progress bar as a routine of this loader meanwhile. The bundle is always asked of the server
    /// (no version); a failed download is tried again later and later (<see cref="RestartAfterFailure"/>).
    /// </summary>
    /// <remarks>
    /// Content on the page is removed before and after the download, so a second download that finished
    /// first is not left beside this one; the bundle this request produced is spared. The routine owns its
    /// request and releases it however it ends.
    /// </remarks>
    public IEnumerator DownloadAndCache()
    {
        DestroyNoReco();
        Log.Developer("Downloading");
        var cache = World.Http.Cache;
        cache.Clear();
        while (!cache.IsReady) yield return Wait.NextFrame;

        if (URLtoGet is null)
        {
            Log.Error($"{this}: DownloadAndCache: URLtoGet is not set; nothing to download");
            yield break;
        }
        URLtoGet = ContentAddress.Complete(URLtoGet, ContentClock.Current);

        var request = World.Http.RequestBundle(URLtoGet);
        try
        {
            shouldPlaySound = true;
            if (!canvasManagerGoesHere.IsGone()) StartRoutine(canvasManagerGoesHere!.ProgressBar(request));
            else if (!_reportedMissingHud)
            {
                _reportedMissingHud = true;
                Log.Warning($"{this}: canvasManagerGoesHere is not set; downloads show no progress bar");
            }

            yield return request.Send();
            while (!request.IsDone) yield return Wait.Seconds(RequestPollSeconds);
            yield return Wait.NextFrame;

            var bundle = request.Bundle;
            // a second download that finished first, or anything placed meanwhile, is removed; the bundle
            // this request just produced is not among what is unloaded, or there would be nothing to place
            RemoveContentKeeping(bundle);
            if (bundle is null)
            {
                var error = request.Error;
                request.Release();
                RestartAfterFailure(error);
                yield break;
            }

            currentBundle = bundle;
            ForgetFailures();
            if (ImageTargetTemplate.IsGone())
            {
                Log.Error($"{this}: DownloadAndCache: ImageTargetTemplate is not set; {bundle} cannot be placed");
                yield break;
            }
            var mainAsset = bundle.LoadAsset(bundle.MainAssetName);
            if (mainAsset is null)
            {
                Log.Error($"{this}: DownloadAndCache: {bundle} has no main asset '{bundle.MainAssetName}'");
                yield break;
            }
            var placed = World.Instantiate(mainAsset, ImageTargetTemplate!.SceneObject);
            currentThing = placed;
            placed.Transform.LocalPosition = PlacedLocalPosition;
            placed.Transform.LocalScale = PlacedLocalScale;
        }
        finally
        {
            // the routine owns its request: released however it ends, stopped from outside included
            request.Release();
        }
    }

    /// <summary>The longest wait before a failing download is tried again, in seconds.</summary>
    public const float MaxRetryDelaySeconds = 30;

    private int _failuresInARow;
    private string? _failingAddress;

    /// <summary>Seconds to wait before trying an address again after its <paramref name="failures"/>-th
    /// failure in a row: none after the first, then 1 s, doubling up to <see cref="MaxRetryDelaySeconds"/>.
    /// A broken bundle is thus asked for about twice a minute, not every frame.</summary>
    public static float RetryDelaySeconds(int failures) =>
        failures <= 1 ? 0 : MathF.Min(MaxRetryDelaySeconds, MathF.Pow(2, Math.Min(failures, 16) - 2));

    /// <summary>
    /// The failure path's end. After the first failure of an address, <see cref="runDownloader"/> stops
    /// every routine of the loader, the calling download among them, and starts a fresh one, whose
    /// "Downloading" therefore precedes this error line. After the next ones in a row the error is logged,
    /// with a warning saying when the address is tried again, and the fresh download waits that long
    /// (<see cref="RetryDelaySeconds"/>). A new page, or a download that succeeds, starts the count again.
    /// </summary>
    private void RestartAfterFailure(string? error)
    {
        if (!string.Equals(_failingAddress, URLtoGet, StringComparison.Ordinal))
        {
            _failingAddress = URLtoGet;
            _failuresInARow = 0;
        }
        var delay = RetryDelaySeconds(++_failuresInARow);
        if (delay == 0)
        {
            runDownloader();
            Log.Error("WWW Download had an error: " + error);
            return;
        }
        StopAllRoutines();
        DestroyNoReco();
        Log.Error("WWW Download had an error: " + error);
        Log.Warning($"{this}: {URLtoGet} failed {_failuresInARow} times in a row; trying again in {delay:0.#} s");
        StartRoutine(RetryAfter(delay));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        runDownloader();
    }

    // a new page or a download that worked: the next failure restarts at once
    private void ForgetFailures()
    {
        _failuresInARow = 0;
        _failingAddress = null;
    }

    /// <summary><see cref="DestroyNoReco"/>, except that <paramref name="keep"/> stays loaded.</summary>
    private void RemoveContentKeeping(ContentBundle? keep)
    {
        World.Destroy(currentThing);
        currentThing = null;
        if (currentBundle is not { IsLoaded: true }) return;
        foreach (var loaded in World.Bundles.Loaded.ToArray())
            if (!ReferenceEquals(loaded, keep)) loaded.Unload(destroyInstances: true);
    }
}
