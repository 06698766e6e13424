/*
 * Checks what folio writes for a user when a value is refused, a page database cannot be loaded,
 * pages are served, help is asked for, or a scan scene runs. Commands that end by themselves go
 * through AppProcess.Run, which gives the exit code and both streams; the serving test uses
 * ServeProcess, because the server has to stay up while its output is read. Files that the tests
 * write lie under _root, which is new for each case and deleted by Dispose.
 */
namespace Folio.App.Tests.Commands;

using System.Net;
using System.Net.Sockets;
using System.Text.Json;

/// <summary>What the command line says: the reason in the reader's words, what a server serves, and no
/// developers' noise (the sound library's complaints, bare flags) on a plain run.</summary>
public sealed class QuietCommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("folio-quiet-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// "abc" and "two" fail as numbers; 70000 is a whole number but lies past 65535, so it needs a
    /// range check of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "serve", "--port", "abc" }, "'abc' for option '--port': it must be a whole number")]
    [InlineData(new[] { "pages", "build", "x.json", "--shards", "two" }, "'two' for option '--shards': it must be a whole number")]
    [InlineData(new[] { "serve", "--content", ".", "--port", "70000" }, "port 70000 is not 0 to 65535")]
    public void Command_BadValue_SaysWhyWithoutDotNetNames(string[] args, string reason)
    {
        var (exit, _, error) = AppProcess.Run(args);
        Assert.NotEqual(0, exit);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // "System." would come from an exception's type name or stack trace, and "(Parameter '" is
        // what .NET adds to the message of an ArgumentException.
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
        Assert.DoesNotContain("(Parameter '", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("broken", "is not valid JSON")]
    [InlineData("missing-picture", "picture of page 'lost' is missing")]
    public void Serve_PageDatabaseCannotLoad_ExitsNonZeroWithTheReason(string fault, string reason)
    {
        var db = Path.Combine(_root, "pages.json");
        // The broken text stops inside an open array. The other case is valid JSON, but lost.jpg
        // is never written to _root, so loading gets past the syntax and fails on the picture.
        if (fault == "broken") File.WriteAllText(db, """{ "pages": [""");
        else File.WriteAllText(db, JsonSerializer.Serialize(new { pages = new[] { new { id = "lost", name = "Lost", metadata = "http://127.0.0.1:1/x.bundle", image = "lost.jpg", widthMetres = 0.21, heightMetres = 0.29 } } }));
        // Port 0 lets the system choose, so a port already in use cannot be the cause of the
        // failure.
        var (exit, _, error) = AppProcess.Run("serve", "--pages", db, "--port", "0");
        Assert.Equal(1, exit);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Serve_Pages_SaysWhatItServesAndWhenTheIndexIsReady()
    {
        var port = FreePort();
        var pages = Path.Combine(Pages.SampleBundlesTests.RepoContent(), "pages", "pages.json");
        using var server = new ServeProcess("--content", _root, "--pages", pages, "--port", port.ToString());
        server.WaitFor($"http://127.0.0.1:{port}/api/health", ready: true);
        // Looks up to 100 times, 100 ms apart, about 10 seconds in all. When the line never comes
        // the loop just ends, and the check below fails showing what was said.
        for (int i = 0; i < 100 && !server.Output.Contains("page index ready", StringComparison.Ordinal); i++) Thread.Sleep(100);
        var said = server.Output;
        var origin = $"http://127.0.0.1:{port}/";
        // The 12 is the number of sample pages in content/pages/pages.json; adding or removing one
        // there changes both expected texts.
        foreach (var expected in new[] { $"serving the files of {_root} at {origin}", $"POST {origin}api/recognize", "image/jpeg or image/png", $"GET {origin}api/health", $"{origin}stats", $"{origin}metrics", "(12 pages)", "page index ready: 12 pages" })
            Assert.True(said.Contains(expected, StringComparison.Ordinal), $"'{expected}' is not said:\n{said}");
    }

    [Fact]
    public void PagesReport_Help_NamesExitCode3()
    {
        var (exit, output, _) = AppProcess.Run("pages", "report", "--help");
        Assert.Equal(0, exit);
        Assert.Contains("3 when any page needs attention", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_ScanScene_PrintsNoSoundLibraryNoiseAndNoBareFlags()
    {
        // The scenario waits until both texts are in the app's log. That way their absence from
        // the printed output means they were held back, not that they never happened.
        object[] steps =
        [
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "expect-log", text = "True", within = 30 },
        ];
        var scenario = Path.Combine(_root, "scan.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));
        // AppProcess.DeveloperLines is not passed, since with it the program prints the very lines
        // refused below.
        var (exit, output, error) = AppProcess.Run("run", "--scenario", scenario);
        Assert.True(exit == 0, $"exit {exit}:\n{error}\n{output}");
        var lines = (output + error).Split('\n', StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
        // None where there is an audio device, one where there is not; a second would be a repeat.
        Assert.True(lines.Count(l => l == "no audio device: sounds stay silent") <= 1);
        // Compares whole trimmed lines, so a longer sentence that contains "True" is allowed.
        Assert.DoesNotContain(lines, l => l is "True" or "False" or "Cloud Reco initialized");
    }

    private static int FreePort()
    {
        // Asking for port 0 makes the system pick a free one. The listener is closed on return,
        // which leaves the port for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
