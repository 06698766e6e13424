/*
 * Checks the benchmarks' command line from outside: each test starts the real program through
 * BenchProcess.Run and judges it by exit code, standard output and standard error. Success is exit
 * 0, with stderr as the failure message; a bad name or option is exit 2, with the complaint on
 * stderr and nothing on stdout. The engine test runs a whole benchmark, so it takes far more than
 * a command-line check.
 */
namespace Folio.Bench.Tests;

using System.Globalization;

/// <summary>The benchmarks' command line: a name or an option that is not there is an error, never a default.</summary>
public class CommandLineTests
{
    private static readonly string[] Names =
        ["bundles", "engine", "physics", "recognition", "render", "scan", "shards", "tracking", "video", "web"];

    [Fact]
    public void NoName_ListsEveryBenchmarkOnALineOfItsOwn()
    {
        var (exit, stdout, stderr) = BenchProcess.Run();
        Assert.True(exit == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The space after the name keeps a longer name with the same beginning from matching, and
        // Single fails on a missing name as well as on one listed twice.
        foreach (var name in Names) Assert.Single(lines, l => l.StartsWith(name + " ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "enigne" }, "there is no benchmark 'enigne'")]
    [InlineData(new[] { "tracking", "--frmes", "100" }, "tracking: Unrecognized command or argument '--frmes'")]
    [InlineData(new[] { "tracking", "--frames", "many" }, "--frames must be a whole number of at least 4, not 'many'")]
    [InlineData(new[] { "shards", "--pages", "-5" }, "--pages must be a whole number of at least 1, not '-5'")]
    [InlineData(new[] { "recognition", "100", "ten" }, "SIZES must be a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "video", "2", "sound" }, "'sound' not recognized")]
    [InlineData(new[] { "engine", "--fast" }, "Unrecognized command or argument '--fast'")]
    public void BadNameOrOption_StopsWithExitTwoNamingIt(string[] args, string expected)
    {
        var (exit, stdout, stderr) = BenchProcess.Run(args);
        Assert.Equal(2, exit);
        Assert.Contains(expected, stderr);
        Assert.Empty(stdout);
    }

    /// <summary>The engine bench end to end: BenchmarkDotNet measures its micro figures in this process
    /// and the bench prints them under the names they always had.</summary>
    [Fact]
    public void Engine_PrintsItsMicroFigures()
    {
        var (exit, stdout, stderr) = BenchProcess.Run("engine");
        Assert.True(exit == 0, stderr);
        string[] figures =
        [
            "per-frame call, 10,000 components: ",
            "routine resume, 1,000 routines: ",
            "instantiate 1,000-object template: ",
            "allocated per steady frame (1,000 components, 100 routines, physics steps): ",
        ];
        var lines = stdout.Split('\n');
        // The number is the text between the label and the next space, parsed with the invariant
        // culture so that the machine's regional settings cannot change the result.
        foreach (var figure in figures)
            Assert.Contains(lines, l => l.StartsWith(figure, StringComparison.Ordinal)
                && double.TryParse(l[figure.Length..].Split(' ')[0], CultureInfo.InvariantCulture, out _));
    }
}
