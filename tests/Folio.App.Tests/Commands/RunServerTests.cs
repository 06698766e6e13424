/*
 * Runs the app against a server chosen with `--server`, from refused addresses to a full
 * recognition and download, and once with `--page` and no server address. In the full test a
 * bundle is packed into a site folder, WritePages makes a database whose metadata points at that
 * bundle, ServeProcess serves both, and the app plays the steps from Scenario. The port ties these
 * together: it is chosen first, because the metadata, the server and the app's address must all
 * agree on it. Files written by a test lie under _root.
 */
namespace Folio.App.Tests.Commands;

using System.Net;
using System.Net.Sockets;
using System.Text.Json;

/// <summary><c>folio run --server URL</c>: the app on a recognition service and content server of the
/// publisher's own, started by <c>folio serve</c> in its own process.</summary>
public sealed class RunServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("folio-run-server-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The first two addresses fail on their form, one for its scheme and one for being relative.
    /// The third is well formed, so it is refused only when nothing answers there.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/", "is not an absolute http or https address")]
    [InlineData("pages/here", "is not an absolute http or https address")]
    [InlineData("http://127.0.0.1:1/", "http://127.0.0.1:1/ does not answer")]
    public void Run_ServerNotUsable_ExitsNamingTheAddress(string address, string reason)
    {
        // No test writes none.json; the address must be refused with its own message and exit code
        // 2 whether or not the scenario exists.
        var (exit, _, error) = AppProcess.Run("run", "--server", address, "--headless", "--scenario", "none.json");
        Assert.Equal(2, exit);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_StartPage_PhoneStartsOverThatPage()
    {
        // no phone move at all: the page named is tracked from where the phone starts
        var scenario = Path.Combine(_root, "start-page.scenario.json");
        File.WriteAllText(scenario, """{ "scene": 1, "steps": [ { "do": "wait-tracked", "page": "recipe", "frames": 600 } ] }""");
        var (exit, output, error) = AppProcess.Run("run", "--page", "recipe", "--headless", "--scenario", scenario);
        Assert.True(exit == 0, $"exit {exit}:\n{error}\n{output}");
    }

    [Fact]
    public void Run_ServerAnswersButIsNoRecognitionService_ExitsSayingSo()
    {
        var port = FreePort();
        // Started without --pages, so it serves files but has no pages to recognise. The wait is
        // therefore on the root address, not on the readiness of api/health.
        using var server = new ServeProcess("--content", _root, "--port", port.ToString());
        server.WaitFor($"http://127.0.0.1:{port}/");
        var (exit, _, error) = AppProcess.Run("run", "--server", $"http://127.0.0.1:{port}", "--headless", "--scenario", "none.json");
        Assert.Equal(2, exit);
        Assert.Contains("answers, but not as a recognition service", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_OwnServerAndPages_RecognisesThePageAndShowsItsBundle()
    {
        var port = FreePort();
        // --content is the site folder, so site/bundles/quad.bundle is served as
        // /bundles/quad.bundle, the path that WritePages puts in the metadata.
        var site = Directory.CreateDirectory(Path.Combine(_root, "site", "bundles")).FullName;
        var pack = AppProcess.Run("bundle", "pack", Path.Combine(Pages.SampleBundlesTests.RepoContent(), "bundles", "page-quad"), Path.Combine(site, "quad.bundle"));
        Assert.True(pack.ExitCode == 0, pack.Error);
        // The database has to be on disk before the server starts, since its path is on the
        // server's command line.
        var db = WritePages(port, "quad.bundle");
        using var server = new ServeProcess("--content", Path.Combine(_root, "site"), "--pages", db, "--port", port.ToString());
        server.WaitFor($"http://127.0.0.1:{port}/api/health", ready: true);

        var (exit, stdout, stderr) = AppProcess.Run("run", "--server", $"http://127.0.0.1:{port}/", "--pages", db, "--headless", "--scenario", Scenario("own-page"));
        Assert.True(exit == 0, $"exit {exit}:\n{Tail(stderr)}\n{Tail(stdout)}");
        // The server's log shows that the download reached this process; the app's success alone
        // would not tell which server sent the bundle.
        Assert.Contains("/bundles/quad.bundle", server.Output, StringComparison.Ordinal); // the request log
        Assert.DoesNotContain("127.0.0.1:8765", stdout, StringComparison.Ordinal); // nothing went to the built-in server
    }

    /// <summary>A page database of one page (a sample page's picture, copied in) whose metadata names
    /// <paramref name="bundle"/> on the server at <paramref name="port"/>.</summary>
    private string WritePages(int port, string bundle)
    {
        var pages = Directory.CreateDirectory(Path.Combine(_root, "pages")).FullName;
        // The database names its image as plain "own-page.jpg", which is relative, so the picture
        // must lie in the same folder as pages.json.
        File.Copy(Path.Combine(Pages.SampleBundlesTests.RepoContent(), "pages", "model-bridge.jpg"), Path.Combine(pages, "own-page.jpg"));
        var db = Path.Combine(pages, "pages.json");
        File.WriteAllText(db, JsonSerializer.Serialize(new
        {
            pages = new[] { new { id = "own-page", name = "Own page", metadata = $"http://127.0.0.1:{port}/bundles/{bundle}", image = "own-page.jpg", widthMetres = 0.21, heightMetres = 0.28875 } },
        }));
        return db;
    }

    private string Scenario(string page)
    {
        // The phone starts away from the page and moves to it after recognition is initialized, so
        // the page is met by a scanner that is ready. The array is of object because the steps
        // differ in shape, and the serializer writes each by its run-time type. The @ lets C#
        // keywords be names and is not written: the first step becomes {"do":"phone-away"}.
        // Whatever the steps allow, AppProcess.Run ends the whole run at its DefaultLimit of 90
        // seconds.
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page, distance = 0.35 },
            new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 },
            new { @do = "expect-tracked", page, within = 60, content = true },
        ];
        var file = Path.Combine(_root, "scenario.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));
        return file;
    }

    /// <summary>
    /// Drops the ALSA lines before counting, so that sound noise does not take up places among the
    /// last 25.
    /// </summary>
    private static string Tail(string text) => string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(25));

    private static int FreePort()
    {
        // The port is released on return, so ServeProcess can bind it afterwards.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
