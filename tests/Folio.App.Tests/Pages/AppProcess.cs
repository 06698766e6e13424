namespace Folio.App.Tests.Pages;

using System.Diagnostics;

/// <summary>
/// Runs the real program (folio.dll beside the tests) with a scenario, in its own process and window: under
/// the display the tests run with, or a private Xvfb when there is none. Its console lines (the log) are
/// collected; it is killed if it runs past the time given.
/// </summary>
internal static class AppProcess
{
    public sealed record Outcome(int ExitCode, IReadOnlyList<string> Output, IReadOnlyList<string> Errors);

    public static Outcome RunScenario(string scenarioFile, string screenshotFolder, TimeSpan limit)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "folio.dll");
        var args = new List<string> { program, "run", "--scenario", scenarioFile, "--screenshots", screenshotFolder };
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(scenarioFile)!,
        };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        foreach (var a in args) start.ArgumentList.Add(a);

        var output = new List<string>();
        var errors = new List<string>();
        using var process = new Process { StartInfo = start };
        // the process's pipes are read on pool threads; the lists are read only after it has exited
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the app did not finish the scenario within {limit.TotalSeconds} s; last lines:\n" + string.Join("\n", output.TakeLast(20)));
        }
        process.WaitForExit(); // the last lines of the pipes
        return new Outcome(process.ExitCode, output, errors);
    }
}
