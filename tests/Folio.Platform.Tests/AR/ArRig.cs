namespace Folio.Platform.Tests.AR;

using Folio.Engine;
using Folio.Engine.Registry;
using Folio.Engine.Scene;
using Folio.Platform.AR;

/// <summary>
/// A headless world with the AR camera on the simulated desk (no sensor noise, so runs repeat), stepped
/// at 60 frames a second of fixed frame time. Between frames it waits for the AR workers (desk pictures,
/// tracking, recognition queries) to finish instead of sleeping, so each step sees their results in the
/// next frame's hand-over.
/// </summary>
public sealed class ArRig : IDisposable
{
    public const float FrameSeconds = 1 / 60f;
    private static readonly TimeSpan WorkerTimeout = TimeSpan.FromSeconds(30);

    public ArRig(string pagesPath)
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        World = new World(registry, randomSeed: 1);
        var obj = MakeInactive("AR Camera");
        Source = obj.AddComponent<CameraSource>();
        Source.pageDatabasePath = pagesPath;
        Source.noise = 0;
        Phone = obj.AddComponent<VirtualPhone>();
        Camera = obj.AddComponent<ArCamera>();
        obj.SetActive(true);
    }

    public World World { get; }

    public ArCamera Camera { get; }

    public CameraSource Source { get; }

    public VirtualPhone Phone { get; }

    /// <summary>An inactive object, so that settings can be set on its components before their creation calls.</summary>
    public SceneObject MakeInactive(string name)
    {
        var obj = World.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Steps <paramref name="frames"/> frames. Without <paramref name="waitForQueries"/> it does
    /// not wait for recognition queries, for tests whose service holds them back.</summary>
    public async Task Step(int frames = 1, bool waitForQueries = true)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(FrameSeconds);
            await Settle(waitForQueries);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public async Task<bool> StepUntil(Func<bool> condition, int maxFrames = 240, bool waitForQueries = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            await Step(1, waitForQueries);
        }
        return condition();
    }

    /// <summary>Waits until no AR worker has work running or waiting.</summary>
    public Task Settle(bool waitForQueries = true) => ArWork.WhenIdle(World, waitForQueries).WaitAsync(WorkerTimeout);

    /// <summary>Disposes the world.</summary>
    public void Dispose() => World.Dispose();
}
