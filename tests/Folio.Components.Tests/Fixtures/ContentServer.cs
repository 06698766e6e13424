namespace Folio.Components.Tests.Fixtures;

using System.Collections.Concurrent;
using Folio.Engine.Bundles;
using Folio.Engine.Registry;
using Folio.Platform;
using Folio.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

/// <summary>
/// The real content server on 127.0.0.1 (a free port), serving bundles that the packer builds at start-up
/// from small sources: "a.bundle", "b.bundle" and every name of the "LIVE-NYC-page" stem, each a main
/// asset "Page" whose child names the bundle. Beside the files, "/gated/NAME" serves the file NAME only
/// once the test opens NAME's gate, so a download can be held half-way on purpose. "named.bundle" holds a
/// second asset "Extra" beside "Page"; "prices1.png" is a 16 by 8 picture, "not-a-picture.png" text.
/// </summary>
public sealed class ContentServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-content-server-tests", Guid.NewGuid().ToString("N"));
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);
    private ServerHost? _host;

    public Uri BaseUrl => _host!.BaseUrl;

    public string UrlOf(string relative) => _host!.UrlOf(relative).ToString();

    /// <summary>Lets a held "/gated/NAME" request go on.</summary>
    public void Open(string name) => Gate(name).TrySetResult();

    /// <summary>Closes every gate again, letting go what an earlier test left held, so that each test
    /// starts with every gated name holding (the server is shared by the tests of a collection).</summary>
    public void CloseGates()
    {
        foreach (var name in _gates.Keys)
            if (_gates.TryRemove(name, out var gate)) gate.TrySetResult();
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        Pack("a.bundle", registry);
        Pack("b.bundle", registry);
        Pack("named.bundle", registry, extraAsset: true);
        File.WriteAllBytes(Path.Combine(_folder, PictureName), Picture());
        File.WriteAllText(Path.Combine(_folder, "not-a-picture.png"), "this is no picture at all");
        foreach (var name in Folio.Components.Recognition.ContentAddress.AllNames("LIVE-NYC-page"))
            Pack(name, registry);

        var options = new ServerOptions { ContentFolder = _folder, Port = 0 };
        options.Endpoints.Add(app =>
        {
            app.MapGet("/gated/{name}", async (string name, HttpContext context) =>
            {
                var file = Path.Combine(_folder, Path.GetFileName(name));
                if (!File.Exists(file)) return Results.NotFound();
                await Gate(name).Task.WaitAsync(context.RequestAborted);
                return Results.File(file, "application/octet-stream");
            });
        });
        _host = await ServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        foreach (var gate in _gates.Values) gate.TrySetResult();
        if (_host is not null) await _host.StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private TaskCompletionSource Gate(string name) =>
        _gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>The 16 by 8 picture served as "prices1.png": left half red, right half blue.</summary>
    public const string PictureName = "prices1.png";

    public static byte[] Picture()
    {
        const int w = 16, h = 8;
        var bgr = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                if (x < w / 2) bgr[i + 2] = 255; else bgr[i] = 255;
            }
        return Folio.Vision.FrameEncoding.ToPng(new Folio.Vision.CameraFrame(w, h, bgr, 0));
    }

    private void Pack(string name, ComponentRegistry registry, bool extraAsset = false)
    {
        var extra = extraAsset ? ", \"Extra\": { \"name\": \"Extra\", \"position\": [5, 0, 0] }" : "";
        var source = Path.Combine(_folder, "src-" + name);
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "manifest.json"), $$"""
        { "format": 1, "main": "Page",
          "assets": { "Page": { "name": "Page", "position": [0.3, 0.2, 0.1], "scale": [2, 2, 2],
                                "children": [ { "name": "{{name}}" } ] }{{extra}} } }
        """);
        BundlePacker.Pack(source, Path.Combine(_folder, name), registry);
        Directory.Delete(source, recursive: true);
    }
}
