/*
 * Starts the content server as a child process whose standard output is piped but deliberately
 * never read, then sends it enough requests to overfill that pipe. FreePort picks the port,
 * WaitForServer polls until the server answers, and only then does the counted loop begin. A
 * server that blocks on its log shows up as a request that times out.
 */
namespace Folio.App.Tests.Commands;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary><c>folio serve</c> as its own process.</summary>
public sealed class ServeCommandTests
{
    [Fact]
    public async Task Serve_StandardOutputNeverRead_KeepsAnswering()
    {
        // each request logs a line; once the pipe was full, every request waited on the log for ever
        var folder = Directory.CreateTempSubdirectory("folio-serve-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "a.bundle"), new byte[100]);
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "folio.dll"), "serve", "--content", folder, "--port", port.ToString() }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        // Standard error is drained, so standard output is the one pipe that can fill.
        _ = server.StandardError.ReadToEndAsync();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var url = new Uri($"http://127.0.0.1:{port}/a.bundle");
        try
        {
            await WaitForServer(client, url);
            // a pipe holds 64 KB: some 2,000 lines of about 30 bytes
            for (var i = 0; i < 6000; i++)
            {
                // 6,000 lines of about 30 bytes make some 180,000 bytes, nearly three times what
                // the pipe holds.
                using var response = await client.GetAsync(url);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        }
        finally
        {
            // The server goes first, so it no longer uses the folder when that is deleted.
            server.Kill(entireProcessTree: true);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task WaitForServer(HttpClient client, Uri url)
    {
        // Any HTTP response counts as up, whatever its status. Refused connections are retried 300
        // times, 100 ms apart, so about 30 s of waiting; the next failure passes the filter and
        // fails the test.
        for (var tries = 0; ; tries++)
        {
            try
            {
                using var response = await client.GetAsync(url);
                return;
            }
            catch (HttpRequestException) when (tries < 300)
            {
                await Task.Delay(100);
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener on return releases it
        // for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
