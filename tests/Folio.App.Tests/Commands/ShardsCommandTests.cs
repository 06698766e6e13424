/*
 * Feeds command lines that must be refused to the built program, one process per row, and checks
 * for exit code 1 and the reason on standard error. Refusals supplies the rows, using FreePort for
 * an address where no NATS server listens and SamplePages for a real page database.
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
    /// Each row holds a label used in the failure message, the arguments, and a fragment the error
    /// must contain. The last row asks for 40 shards from 12 pages, so at least 28 would be empty.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals()
    {
        // FreePort has closed its listener by the time it returns, so a connection to this port
        // finds nobody there.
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
        // Both pipes are read at once: were this read started only after standard error had ended,
        // a child filling standard output would block and never finish.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // Assert.True is used for its message, which carries the label and both outputs;
        // Assert.Equal would show just the two codes.
        Assert.True(process.ExitCode == 1, $"{what}: exit {process.ExitCode}, {await output}{error}");
        Assert.Contains(reason, error);
    }

    private static string SamplePages()
    {
        // Climbs from the test binaries towards the root and takes the nearest folder holding
        // content/pages/pages.json, so it does not depend on the build folder's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
