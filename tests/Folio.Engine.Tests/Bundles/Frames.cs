namespace Folio.Engine.Tests.Bundles;

using Folio.Engine.Http;

/// <summary>Steps a world at a fixed 60 Hz clock while a request's worker runs: between frames it waits for
/// the worker's task (a gate, not a sleep), so each test runs as fast as the loopback allows.</summary>
public static class Frames
{
    public static void UntilDone(World world, HttpRequest request, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !request.IsDone; i++)
        {
            request.Work.Wait(TimeSpan.FromMilliseconds(50));
            world.Frame(1 / 60f);
        }
        Assert.True(request.IsDone, $"{request} did not finish");
    }

    /// <summary>A world over the test registry whose cache and video folders live under <paramref name="root"/>.</summary>
    public static World NewWorld(string root)
    {
        var world = new World(Surface.Registry());
        world.Log.WriteToConsole = false;
        world.Http.Cache.Folder = Path.Combine(root, "cache");
        world.Bundles.VideoFolder = Path.Combine(root, "videos");
        world.Http.Timeout = TimeSpan.FromSeconds(20);
        return world;
    }
}
