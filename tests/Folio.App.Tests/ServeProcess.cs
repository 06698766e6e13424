namespace Folio.App.Tests;

using System.Diagnostics;
using System.Net;
using System.Text;

/// <summary><c>folio serve</c> in a process of its own, ended with the test; what it writes is kept for
/// the failure messages.</summary>
internal sealed class ServeProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public ServeProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "folio.dll"));
        info.ArgumentList.Add("serve");
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>What the server wrote so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until <paramref name="url"/> answers (with <paramref name="ready"/>, answers 200);
    /// fails when the server ended or did not answer within a minute.</summary>
    public void WaitFor(string url, bool ready = false)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        for (var tries = 0; tries < 600; tries++)
        {
            if (_process.HasExited) Assert.Fail($"folio serve ended ({_process.ExitCode}):\n{Output}");
            try
            {
                using var response = client.GetAsync(url).GetAwaiter().GetResult();
                if (!ready || response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            Thread.Sleep(100);
        }
        Assert.Fail($"{url} did not answer within a minute:\n{Output}");
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
