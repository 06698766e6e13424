namespace Folio.Engine.Tests.Bundles;

using System.Collections;
using Folio.Engine.Bundles;
using Folio.Engine.Components;
using Folio.Engine.Http;
using Folio.Engine.Scene;

/// <summary>A scene component that downloads a bundle in a routine, the way content loaders do: request,
/// send and wait, take the bundle or the error, instantiate, release.</summary>
public sealed class Fetcher : Component
{
    public BundleRequest? Request;
    public ContentBundle? Bundle;
    public string? Error;
    public SceneObject? Instance;
    public bool Ended;

    public IEnumerator Fetch(string url, int? version, SceneObject? parent)
    {
        var request = Request = version is { } v ? World.Http.RequestBundle(url, v) : World.Http.RequestBundle(url);
        yield return request.Send();
        Bundle = request.Bundle;
        Error = request.Error;
        if (Bundle is not null) Instance = Bundle.Instantiate(parent);
        request.Release();
        Ended = true;
    }

    /// <summary>Starts <see cref="Fetch"/> on a new object and steps <paramref name="world"/> until it ends.</summary>
    public static Fetcher Run(World world, string url, int? version = null, SceneObject? parent = null)
    {
        var fetcher = world.CreateObject("Loader").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Fetch(url, version, parent));
        for (int i = 0; i < 600 && !fetcher.Ended; i++)
        {
            fetcher.Request!.Work.Wait(TimeSpan.FromMilliseconds(50));
            world.Frame(1 / 60f);
        }
        Assert.True(fetcher.Ended, $"the download of {url} did not end");
        return fetcher;
    }
}
