namespace Folio.Bench;

using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Folio.Engine;
using Folio.Engine.Bundles;
using Folio.Engine.Components;
using Folio.Engine.Http;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Server;

/// <summary>
/// <c>./folio bench bundles</c>: a 10 MB bundle of 1,000 objects and 20 textures, made by the packer and
/// served by the content server on loopback. Reports the time from sending the request to the instance
/// being in the scene (downloaded, decoded, built, instantiated), the same through the bundle cache, and
/// the managed heap and live texture count after 100 load/unload cycles against the start. Times are medians
/// in steady state, after warm-up runs (the JIT optimises hot code only after a number of calls, and with
/// profile-guided tiering in two rounds: after 40 loads building the templates still took some 7 ms, after
/// 100 about 2); the first, cold run is reported on its own.
/// </summary>
public sealed class BundlesBench : IBench
{
    public string Name => "bundles";

    public string Summary => "a 10 MB bundle downloaded, loaded and instantiated, through the cache, and 100 load/unload cycles";

    private const int Objects = 1000, Textures = 20, WarmUps = 120, Runs = 20, Cycles = 100;

    /// <summary>The component every object of the bench bundle carries: a picture and a number.</summary>
    public sealed class BenchSurface : Component
    {
        public Texture? picture;
        public float speed;
    }

    public int Run(System.CommandLine.ParseResult parse)
    {
        var root = Path.Combine(Path.GetTempPath(), "folio-bench-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            var registry = ComponentRegistry.CreateDefault().Register<BenchSurface>();
            var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
            var file = Path.Combine(content, "bench.bundle");
            BundlePacker.Pack(WriteSource(Path.Combine(root, "src")), file, registry);
            var bytes = File.ReadAllBytes(file);
            Report.Figure("bundle size", bytes.Length / 1e6, "MB");

            var server = ServerHost.StartAsync(new ServerOptions { ContentFolder = content }).GetAwaiter().GetResult();
            try
            {
                var url = server.UrlOf("bench.bundle").ToString();
                var world = new World(registry);
                world.Log.WriteToConsole = false;
                world.Http.Cache.Folder = Path.Combine(root, "cache");
                world.Bundles.VideoFolder = Path.Combine(root, "videos");

                Report.Figure("first download + load + instantiate (cold start)", TimeLoad(world, url, null), "ms");
                for (int i = 0; i < WarmUps; i++) TimeLoad(world, url, i % 2 == 0 ? null : 1); // until the JIT has optimised the paths
                world.Http.Cache.Clear();
                var network = Enumerable.Range(0, Runs).Select(_ => TimeLoad(world, url, null)).ToList();
                Report.Figure("download + load + instantiate (loopback)", Report.Median(network), "ms", "at most 30 ms");

                TimeLoad(world, url, 1); // fills the cache
                var cached = Enumerable.Range(0, Runs).Select(_ => TimeLoad(world, url, 1)).ToList();
                Report.Figure("load + instantiate from the bundle cache", Report.Median(cached), "ms", "at most 15 ms");

                var phases = Enumerable.Range(0, Runs).Select(_ => Phases(world, bytes)).ToList();
                Report.Figure("  of which unzip + decode (worker)", Report.Median(phases.Select(p => p.Decode)), "ms");
                Report.Figure("  of which build templates (main thread)", Report.Median(phases.Select(p => p.Build)), "ms");
                Report.Figure("  of which instantiate (main thread)", Report.Median(phases.Select(p => p.Instantiate)), "ms");

                Cycle(world, bytes);
                Settle(world);
                long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
                int texturesBefore = world.Bundles.LiveTextureCount;
                for (int i = 0; i < Cycles; i++) Cycle(world, bytes);
                Settle(world);
                long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
                Report.Figure("managed heap before the cycles", heapBefore / 1e6, "MB");
                Report.Figure($"managed heap after {Cycles} load/unload cycles", heapAfter / 1e6, "MB");
                Report.Figure("managed heap change", 100.0 * (heapAfter - heapBefore) / heapBefore, "%", "within 5 %");
                Report.Figure("live textures before and after", world.Bundles.LiveTextureCount - texturesBefore, "textures more", "0");
            }
            finally
            {
                server.StopAsync().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from sending the request to the instance in the scene; then everything is unloaded.</summary>
    private static double TimeLoad(World world, string url, int? version)
    {
        var clock = Stopwatch.StartNew();
        var request = version is { } v ? world.Http.RequestBundle(url, v) : world.Http.RequestBundle(url);
        request.Send();
        while (!request.IsDone)
        {
            Thread.Sleep(1); // the worker runs; the main thread polls about once a millisecond, not once a 60 Hz frame
            world.Frame(1 / 60f);
        }
        var bundle = request.Bundle ?? throw new InvalidOperationException($"bench download failed: {request.Error}");
        bundle.Instantiate();
        double ms = clock.Elapsed.TotalMilliseconds;
        request.Release();
        Settle(world);
        return ms;
    }

    private static (double Decode, double Build, double Instantiate) Phases(World world, byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        var contents = BundleDecoder.Decode(bytes, "bench.bundle", world.Bundles.Limits, world.Bundles.VideoFolder);
        double decode = clock.Elapsed.TotalMilliseconds;
        var bundle = world.Bundles.Build(contents);
        double build = clock.Elapsed.TotalMilliseconds;
        bundle.Instantiate();
        double instantiate = clock.Elapsed.TotalMilliseconds;
        Settle(world);
        return (decode, build - decode, instantiate - build);
    }

    private static void Cycle(World world, byte[] bytes)
    {
        var bundle = world.Bundles.Load(bytes, "bench.bundle");
        bundle.Instantiate();
        world.Frame(1 / 60f);
        world.Bundles.UnloadAll();
        world.Frame(1 / 60f);
    }

    private static void Settle(World world)
    {
        world.Bundles.UnloadAll();
        world.Frame(1 / 60f);
    }

    /// <summary>20 pictures of noise (296 x 296, 3 bytes a pixel: as many bytes as 256 x 256 with alpha), a 5 MB sound of noise, and a tree of 1,000 objects.</summary>
    private static string WriteSource(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "pics"));
        for (int i = 0; i < Textures; i++) File.WriteAllBytes(Path.Combine(folder, "pics", $"p{i}.png"), NoisePng(296, 296));
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        int data = 5_000_000;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(data);
        w.Write(RandomNumberGenerator.GetBytes(data));
        File.WriteAllBytes(Path.Combine(folder, "noise.wav"), wav.ToArray());

        var json = new StringBuilder("{ \"format\": 1, \"main\": \"Page\", \"assets\": { \"Page\": { \"name\": \"Page\", \"children\": [");
        for (int group = 0; group < 10; group++)
        {
            json.Append(group == 0 ? "" : ",").Append($"{{ \"name\": \"G{group}\", \"children\": [");
            for (int i = 0; i < Objects / 10 - 1; i++)
                json.Append(i == 0 ? "" : ",").Append($"{{ \"name\": \"O{i}\", \"position\": [{i * 0.01}, 0, {group}], \"components\": [ {{ \"type\": \"BenchSurface\", \"settings\": {{ \"speed\": {i}, \"picture\": {{ \"asset\": \"pics/p{(group * 7 + i) % Textures}.png\" }} }} }} ] }}");
            json.Append("] }");
        }
        json.Append("] } } }");
        File.WriteAllText(Path.Combine(folder, "manifest.json"), json.ToString());
        return folder;
    }

    /// <summary>A picture of random pixels, which no compression shrinks, written by the vision library's encoder.</summary>
    private static byte[] NoisePng(int width, int height) =>
        Folio.Vision.FrameEncoding.ToPng(new Folio.Vision.CameraFrame(width, height, RandomNumberGenerator.GetBytes(width * height * 3), 0));
}
