namespace Folio.App.Tests;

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

    private static (int ExitCode, string Output, string Error) RunWithin(TimeSpan limit, string[] args, IReadOnlyDictionary<string, string>? environment, string? program = null) =>
        Folio.Testing.ProgramProcess.Run(program ?? Path.Combine(AppContext.BaseDirectory, "folio.dll"), limit, args, environment);
}
