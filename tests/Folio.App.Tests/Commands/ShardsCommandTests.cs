/*
 * Checks command lines about shards that must be refused, and how a running shard replica stops
 * while its NATS server is down. Both tests start folio.dll through dotnet themselves; the second
 * needs the live process, to signal it and to follow its output with Lines. That test goes in a
 * fixed order: build two shards from a copy of the sample pages, start NATS and the replica, wait
 * until it answers, kill NATS, wait for its notice, then send SIGTERM. It needs nats-server under
 * /usr/sbin and a kill command.
 */
namespace Folio.App.Tests.Commands;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary>The split page index's options of <c>folio serve</c> and <c>folio pages build</c>, refused as
/// their own process refuses them: exit code 1 and one line that says what is wrong.</summary>
public sealed class ShardsCommandTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the arguments, and a text the error must
    /// contain. In the last row 12 pages cannot fill 40 shards: at least 28 would be empty.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals()
    {
        // FreePort has closed its listener by the time it returns, so nothing is expected to
        // listen at this address and connecting fails.
        var nowhere = $"nats://127.0.0.1:{FreePort()}";
        return new()
        {
            { "no NATS server at the address", ["serve", "--front", "--nats", nowhere, "--shards", "3"], $"cannot reach NATS at {nowhere}" },
            { "front end without NATS", ["serve", "--front", "--shards", "3"], "need --nats URL" },
            { "front end without the number of shards", ["serve", "--front", "--nats", nowhere], "--front needs --shards N" },
            { "NATS without a shard to serve", ["serve", "--nats", nowhere], "--nats needs --pages SHARD" },
            { "nothing to serve", ["serve"], "nothing to serve" },
            { "more shards than pages", ["pages", "build", SamplePages(), "--shards", "40"], "would hold none of the 12 pages" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals), DisableDiscoveryEnumeration = true)] // a free port is only free when asked at run time
    public async Task Command_Refused_ExitsNamingTheReason(string what, string[] args, string reason)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "folio.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading of the output starts before the errors are awaited, so both pipes are drained.
        // Read one after the other, a child that filled the output pipe would block and its error
        // stream would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(process.ExitCode == 1, $"{what}: exit {process.ExitCode}, {await output}{error}");
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task ShardReplica_SigtermWhileNatsIsDown_SaysItWaitsAndStops()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "folio-shard-stop-" + Guid.NewGuid().ToString("N"))).FullName;
        Process? nats = null;
        Process? replica = null;
        try
        {
            var samples = Path.GetDirectoryName(SamplePages())!;
            // Works on a copy because the build writes its pages.shards folder beside the
            // database, which would otherwise be the repository's own content.
            foreach (var file in Directory.GetFiles(samples)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            using (var build = Start("pages", "build", Path.Combine(folder, "pages.json"), "--shards", "2"))
            {
                // The text is not used; reading it to the end keeps the build from blocking on a
                // full output pipe.
                await build.StandardOutput.ReadToEndAsync();
                await build.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
                Assert.Equal(0, build.ExitCode);
            }
            var port = FreePort();
            nats = Process.Start(new ProcessStartInfo("/usr/sbin/nats-server", ["-a", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Replica of the first of the two shards. Port 0 will do because the test never calls
            // it over HTTP.
            replica = Start("serve", "--pages", Path.Combine(folder, "pages.shards", "shard-0-of-2.json"), "--nats", $"nats://127.0.0.1:{port}", "--port", "0");
            // Both readers start at once and run until the streams close, so the replica never
            // waits on a full pipe and a line written before a WaitFor is still found by it.
            var output = new Lines(replica.StandardOutput);
            var errors = new Lines(replica.StandardError);
            // NATS may be killed only after this line; earlier, the test would be about a replica
            // that never connected.
            await output.WaitFor("answering on", TimeSpan.FromMinutes(2));

            nats.Kill();
            await errors.WaitFor("waiting for it to come back", TimeSpan.FromSeconds(60));
            // Process.Kill sends SIGKILL on Unix, which a program cannot handle. SIGTERM lets the
            // replica shut down by itself, which exit code 0 and the "stopped" line then prove.
            using (var kill = Process.Start("kill", ["-TERM", replica.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            await replica.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, replica.ExitCode);
            // The process has ended, but its last line may still be on its way through the
            // background reader, hence a wait and not a plain check.
            await output.WaitFor("stopped", TimeSpan.FromSeconds(10));
        }
        finally
        {
            // Either may be null when the test failed before starting it, and NATS has normally
            // been killed already. The folder is deleted after both have been dealt with.
            foreach (var p in new[] { replica, nats })
            {
                if (p is not null && !p.HasExited) p.Kill(entireProcessTree: true);
                p?.Dispose();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "folio.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>The lines a process writes, read as they come, to wait for one holding a text.</summary>
    private sealed class Lines
    {
        private readonly List<string> _lines = [];
        /// <summary>
        /// Gets one release for each line added, so a waiter sleeps until there is something new to
        /// search. The list itself is shared with the reading task and is touched only under its
        /// lock.
        /// </summary>
        private readonly SemaphoreSlim _more = new(0);

        /// <summary>
        /// Reads in the background until ReadLineAsync gives null at the end of the stream. The
        /// line is added before the release, so a waiter that wakes finds it in the list.
        /// </summary>
        public Lines(StreamReader reader) => _ = Task.Run(async () =>
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                lock (_lines) _lines.Add(line);
                _more.Release();
            }
        });

        /// <summary>
        /// Searches all lines so far before it sleeps, so a text that has already come returns at
        /// once. Releases left from earlier lines only cause extra searches: three unread ones mean
        /// up to three more rounds without sleeping.
        /// </summary>
        public async Task WaitFor(string text, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (true)
            {
                lock (_lines)
                    if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
                // The time left is worked out anew each round, so the limit covers the whole wait
                // and not each line. Testing for zero or less first also keeps a negative time
                // from WaitAsync, which throws on it or, at -1 ms, waits for ever.
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !await _more.WaitAsync(left))
                {
                    // Assert.Fail throws, which is what ends the loop on a timeout.
                    lock (_lines) Assert.Fail($"no line with '{text}' within {limit.TotalSeconds:0} s; got:\n{string.Join("\n", _lines.TakeLast(20))}");
                }
            }
        }
    }

    private static string SamplePages()
    {
        // Climbs from the test's output folder to the root and takes the nearest
        // content/pages/pages.json, so it does not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        // Binds to loopback only, the same interface that the NATS addresses in these tests use.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
