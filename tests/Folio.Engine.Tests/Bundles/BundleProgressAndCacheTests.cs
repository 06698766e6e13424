/*
 * Downloads bundles from a loopback server to check three things: how progress climbs through a
 * gated response, which requests the versioned cache answers, and what an early release leaves
 * behind. xUnit makes a new instance for each test, so the source folder, the server and its hit
 * counts start fresh, and InitializeAsync finishes before a test touches _server. Tests publish a
 * page through ServePage and then step the world by hand, because download work goes on between
 * frames while the tests look at the finished request only after a frame.
 */
namespace Folio.Engine.Tests.Bundles;

using System.Security.Cryptography;

/// <summary>Progress of a throttled download, and versioned requests through the bundle cache.</summary>
public sealed class BundleProgressAndCacheTests : IAsyncLifetime, IDisposable
{
    private readonly BundleSource _source = new();
    private LoopbackServer _server = null!;

    private const string Manifest = """{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page" } } }""";

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Returns the plain URL. The gated tests ignore it and ask for the same file under slow/,
    /// where the server sends a piece only when SlowGate is released.
    /// </summary>
    private string ServePage()
    {
        // a sound of noise keeps the file from compressing, so each quarter of it is a real piece of body
        var noise = BundleSource.Wav().Concat(RandomNumberGenerator.GetBytes(400_000)).ToArray();
        var file = _source.Pack("page", Manifest, new Dictionary<string, byte[]> { ["noise.wav"] = noise });
        return _server.Put("page.bundle", File.ReadAllBytes(file));
    }

    [Fact]
    public void Progress_ThrottledResponse_RisesStepByStepToOne()
    {
        ServePage();
        using var world = Frames.NewWorld(_source.Root);
        var request = world.Http.RequestBundle(_server.Url("slow/page.bundle"));
        Assert.Equal(0f, request.Progress);
        request.Send();

        var seen = new List<float> { request.Progress };
        for (int chunk = 0; chunk < LoopbackServer.SlowChunks; chunk++)
        {
            // The next piece is still held back during this frame, so the request cannot be done
            // yet, not even on the last pass.
            world.Frame(1 / 60f);
            Assert.False(request.IsDone);
            _server.SlowGate.Release();
            var before = seen[^1];
            Assert.True(SpinWait.SpinUntil(() => request.Progress > before, TimeSpan.FromSeconds(10)), $"no progress after piece {chunk + 1}");
            // A piece may arrive in several reads, so the first rise is not its full share.
            // Without this wait the tail of one piece could pass for the next. With four pieces
            // the first pass waits for 0.24; the last pass is left to UntilDone.
            if (chunk < LoopbackServer.SlowChunks - 1)
                Assert.True(SpinWait.SpinUntil(() => request.Progress >= (chunk + 1f) / LoopbackServer.SlowChunks - 0.01f, TimeSpan.FromSeconds(10)));
            seen.Add(request.Progress);
        }
        Frames.UntilDone(world, request);

        Assert.Equal(seen.Order(), seen);
        // Each value is paired with the one before it, so two equal neighbours fail here although
        // the sorted check accepts them.
        Assert.All(seen.Skip(1).Zip(seen), p => Assert.True(p.First > p.Second));
        Assert.InRange(seen[1], 0.2f, 0.3f);
        Assert.Equal(1f, request.Progress);
        Assert.Null(request.Error);
        Assert.NotNull(request.Bundle);
    }

    [Fact]
    public void VersionedRequest_SecondTime_ComesFromCacheUntilCleared()
    {
        var url = ServePage();
        using var world = Frames.NewWorld(_source.Root);
        int Hits() => _server.Hits.GetValueOrDefault("/page.bundle");

        var first = Fetcher.Run(world, url, version: 3);
        var second = Fetcher.Run(world, url, version: 3);
        var otherVersion = Fetcher.Run(world, url, version: 4);
        // Usage has to be read before Clear, while the entries for versions 3 and 4 both exist.
        var cached = world.Http.Cache.Usage();
        Assert.True(world.Http.Cache.Clear());
        var afterClear = Fetcher.Run(world, url, version: 3);

        Assert.All(new[] { first, second, otherVersion, afterClear }, f => Assert.NotNull(f.Bundle));
        Assert.Equal((false, true, false, false), (first.Request!.FromCache, second.Request!.FromCache, otherVersion.Request!.FromCache, afterClear.Request!.FromCache));
        // The three hits are the first request, version 4 and the request after Clear; the second
        // request adds none.
        Assert.Equal(3, Hits());
        Assert.Equal(2, cached.Count);
        var name = Path.GetFileNameWithoutExtension(world.Http.Cache.PathOf(url, 3));
        Assert.Matches("^[0-9a-f]{64}$", name);
        Assert.True(world.Http.Cache.Contains(url, 3));
    }

    [Fact]
    public void Cache_PlainRequestsAndDamagedCopies_GoToTheServer()
    {
        var url = ServePage();
        using var world = Frames.NewWorld(_source.Root);

        Fetcher.Run(world, url);
        Fetcher.Run(world, url);
        Assert.Equal(0, world.Http.Cache.Usage().Count); // a request without a version is never kept

        // Nothing has been cached so far, so the folder may not exist, and the damaged copy needs
        // it.
        Directory.CreateDirectory(world.Http.Cache.Folder);
        File.WriteAllBytes(world.Http.Cache.PathOf(url, 1), BundleSource.Text("not a bundle"));
        var repaired = Fetcher.Run(world, url, version: 1);

        Assert.NotNull(repaired.Bundle);
        Assert.False(repaired.Request!.FromCache);
        // Two plain requests and the repair make three. The last request must then come from the
        // cache, which shows that the download replaced the damaged copy.
        Assert.Equal(3, _server.Hits.GetValueOrDefault("/page.bundle"));
        Assert.True(Fetcher.Run(world, url, version: 1).Request!.FromCache);
    }

    [Fact]
    public void Release_WhileDownloading_EndsTheRequestWithoutABundle()
    {
        ServePage();
        using var world = Frames.NewWorld(_source.Root);
        var request = world.Http.RequestBundle(_server.Url("slow/page.bundle")).Send();
        world.Frame(1 / 60f);

        request.Release();
        // Opens the gate for all pieces at once, so that neither side stays blocked on it.
        _server.SlowGate.Release(LoopbackServer.SlowChunks);
        // The frame below must come after the work has ended; otherwise a late result could turn
        // up after the checks.
        Assert.True(SpinWait.SpinUntil(() => request.Work.IsCompleted, TimeSpan.FromSeconds(10)));
        world.Frame(1 / 60f);

        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Empty(world.Bundles.Loaded);
    }
}
