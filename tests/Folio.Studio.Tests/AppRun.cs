namespace Folio.Studio.Tests;

using System.Diagnostics;

/// <summary>The program (folio.dll beside the tests) in a process of its own, under a virtual display
/// when there is none; a run that outlasts its limit is ended, and the failure holds its last lines.</summary>
internal static class AppRun
{
    public static (int ExitCode, string Output, string Error) Run(TimeSpan limit, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "folio.dll");
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            info.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app }) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = "dotnet";
            info.ArgumentList.Add(app);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"folio {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s:\n{Tail(error.Result)}\n{Tail(output.Result)}");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>The last lines of what a run wrote, the sound system's complaints (no sound card) left out.</summary>
    public static string Tail(string text, int lines = 25) =>
        string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(lines));
}
