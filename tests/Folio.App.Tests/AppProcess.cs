namespace Folio.App.Tests;

using System.Diagnostics;

/// <summary>Runs the real program (the folio.dll built beside the tests) in its own process, on the display
/// the tests have, or on a private virtual display (xvfb-run) when there is none.</summary>
internal static class AppProcess
{
    public static string FixturesFolder => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>How long a run may take before it is ended: the program's own start-up, plus what its
    /// scenario waits for, on a machine that may be busy.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(90);

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => RunWithin(DefaultLimit, args);

    /// <summary>The environment in which the program prints its components' developer lines too
    /// ("Downloading", the scanner's "True" and "False"), for tests that read them from its output.</summary>
    public static readonly IReadOnlyDictionary<string, string> DeveloperLines = new Dictionary<string, string> { ["FOLIO_LOG"] = "developer" };

    /// <summary>Runs the program with <paramref name="environment"/> added to this process's variables.</summary>
    public static (int ExitCode, string Output, string Error) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
        => RunWithin(DefaultLimit, args, environment);

    /// <summary>Runs the program and waits at most <paramref name="limit"/>; a run that takes longer is
    /// ended, and the failure holds the last lines it wrote, which say where it stood.</summary>
    public static (int ExitCode, string Output, string Error) RunWithin(TimeSpan limit, params string[] args) => RunWithin(limit, args, null);

    /// <summary>Runs the program at <paramref name="app"/> (a copy of the built one), with
    /// <paramref name="environment"/> added to this process's variables.</summary>
    public static (int ExitCode, string Output, string Error) RunProgram(string app, IReadOnlyDictionary<string, string>? environment, params string[] args)
        => RunWithin(DefaultLimit, args, environment, app);

    private static (int ExitCode, string Output, string Error) RunWithin(TimeSpan limit, string[] args, IReadOnlyDictionary<string, string>? environment, string? program = null)
    {
        var app = program ?? Path.Combine(AppContext.BaseDirectory, "folio.dll");
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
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
            throw new TimeoutException($"folio {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s; it wrote last:\n"
                + Tail(output) + "\n" + Tail(error));
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    // what a killed run wrote, its last lines, leaving out the sound system's complaints on a machine with
    // no sound card
    private static string Tail(Task<string> text, int lines = 20)
    {
        if (!text.Wait(TimeSpan.FromSeconds(5))) return "(its output did not end)";
        return string.Join('\n', text.Result.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(lines));
    }
}
