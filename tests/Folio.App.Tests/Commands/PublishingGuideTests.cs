namespace Folio.App.Tests.Commands;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// docs/publishing.md followed step by step, as a publisher would, on a page this test makes from a
/// photograph: the picture cut with ffmpeg, <c>pages add</c>, <c>pages report</c>, the guide's own manifest
/// (read from the guide) with its shared model, <c>bundle pack</c> and <c>bundle check</c>, <c>serve</c>,
/// and the app on that server (<c>run --server</c>) placing the bundle's content on the page.
/// </summary>
public sealed partial class PublishingGuideTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("folio-publishing-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Guide_EveryStep_ShowsTheNewPagesContentInTheApp()
    {
        var guide = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Pages.SampleBundlesTests.RepoContent())!, "docs", "publishing.md"));
        var my = Path.Combine(_root, "mypage");
        foreach (var folder in new[] { "pages", "bundles/_shared", "bundles/my-poster", "site/bundles" }) Directory.CreateDirectory(Path.Combine(my, folder));
        var port = FreePort();
        var address = $"http://127.0.0.1:{port}/";

        // 1. the photograph, cut to the page's shape
        var picture = Path.Combine(my, "pages", "poster.jpg");
        Run("ffmpeg", "-loglevel", "error", "-i", "/usr/share/wallpapers/BytheWater/contents/images/1920x1080.jpg", "-vf", "crop=ih*0.727:ih,scale=800:-2", "-q:v", "3", picture);
        Assert.Contains("crop=ih*0.727:ih,scale=800:-2", guide, StringComparison.Ordinal);

        // 2. pages add, the metadata on this test's port in place of the guide's 8080
        var db = Path.Combine(my, "pages", "pages.json");
        Folio("pages", "add", db, picture, "--id", "my-poster", "--name", "My poster", "--metadata", $"{address}bundles/my-poster.bundle", "--width", "0.21", "--height", "0.289");

        // 3. pages report: found in every view
        Folio("pages", "report", db);

        // 4. the guide's manifest and the shared cube
        var manifest = ManifestBlock().Match(guide);
        Assert.True(manifest.Success, "the guide shows no manifest.json");
        File.WriteAllText(Path.Combine(my, "bundles", "my-poster", "manifest.json"), manifest.Groups[1].Value);
        File.Copy(Path.Combine(Pages.SampleBundlesTests.RepoContent(), "bundles", "pages", "_shared", "cube.gltf"), Path.Combine(my, "bundles", "_shared", "cube.gltf"));

        // 5. bundle pack and bundle check, without a warning
        var bundle = Path.Combine(my, "site", "bundles", "my-poster.bundle");
        Assert.DoesNotContain("warning:", Folio("bundle", "pack", Path.Combine(my, "bundles", "my-poster"), bundle).Error, StringComparison.Ordinal);
        Assert.DoesNotContain("warning:", Folio("bundle", "check", bundle).Error, StringComparison.Ordinal);

        // 6. serve
        using var server = new ServeProcess("--content", Path.Combine(my, "site"), "--pages", db, "--port", port.ToString());
        server.WaitFor($"{address}api/health", ready: true);

        // 7. the app on that server, the page on the desk: its content placed on it
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "my-poster", distance = 0.3 },
            new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 },
            new { @do = "expect-tracked", page = "my-poster", within = 60, content = true },
        ];
        var scenario = Path.Combine(_root, "see-it.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));
        Folio("run", "--server", address, "--pages", db, "--headless", "--scenario", scenario);
        Assert.Contains("/bundles/my-poster.bundle", server.Output, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"my-poster/manifest\.json`:\s*```json\n(.*?)\n```", RegexOptions.Singleline)]
    private static partial Regex ManifestBlock();

    private static (string Output, string Error) Folio(params string[] args)
    {
        var (exit, output, error) = AppProcess.Run(args);
        Assert.True(exit == 0, $"folio {string.Join(' ', args)} exited {exit}:\n{error}\n{output}");
        return (output, error);
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} exited {p.ExitCode}: {error}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
