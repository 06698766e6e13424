namespace Folio.Testing;

using System.Diagnostics;

/// <summary>Runs the real program (a folio.dll) in its own process, on the display the tests have, or on
/// a private virtual display (xvfb-run) when there is none; a run that outlasts its limit is ended, and the
/// failure holds the last lines it wrote (compiled into the tests that start the program).</summary>
internal static class ProgramProcess
{
    public static (int ExitCode, string Output, string Error) Run(string app, TimeSpan limit, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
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

    /// <summary>The last lines of what a run wrote, leaving out the sound system's complaints on a machine
    /// with no sound card.</summary>
    public static string Tail(string text, int lines = 25) =>
        string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(lines));

    // what a killed run wrote, if it ends soon
    private static string Tail(Task<string> text) => text.Wait(TimeSpan.FromSeconds(5)) ? Tail(text.Result, 20) : "(its output did not end)";
}
