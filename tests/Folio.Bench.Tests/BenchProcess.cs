/*
 * Finds the built benchmark assembly by climbing from the tests' own output folder, runs it with
 * dotnet, and hands back the exit code with both output streams as text.
 */
namespace Folio.Bench.Tests;

using System.Diagnostics;

/// <summary>The benchmarks' program, started as <c>./folio bench</c> starts it, from the bench project's
/// build folder of the same configuration as these tests.</summary>
internal static class BenchProcess
{
    public static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        var build = new DirectoryInfo(AppContext.BaseDirectory); // .../tests/Folio.Bench.Tests/bin/Release/net10.0/
        var (framework, configuration) = (build.Name, build.Parent!.Name);
        // The five parents are Release, bin, Folio.Bench.Tests, tests and then the root, so moving
        // this project a level deeper or shallower breaks the path.
        var root = build.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var bench = Path.Combine(root, "bench", "Folio.Bench", "bin", configuration, framework, "Folio.Bench.dll");
        if (!File.Exists(bench)) throw new FileNotFoundException($"the benchmarks are not built: {bench}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(bench);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads begin before the wait, because a child that fills a pipe nobody drains blocks
        // on its write and would hang until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Folio.Bench {string.Join(' ', args)} did not end within 10 minutes");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
