namespace Folio.App.Tests;

using System.Diagnostics;

/// <summary>Runs the real program (the folio.dll built beside the tests) in its own process, on the display
/// the tests have, or on a private virtual display (xvfb-run) when there is none.</summary>
internal static class AppProcess
{
    public static string FixturesFolder => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => RunWith(null, args);

    /// <summary>As <see cref="Run"/>, with environment variables of its own (a cache folder of the test's own).</summary>
    public static (int ExitCode, string Output, string Error) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"folio {string.Join(' ', args)} did not end within 90 s");
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}
