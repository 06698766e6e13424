namespace Folio.Bench;

using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

/// <summary>
/// The micro figures: the benchmark methods of one class measured by BenchmarkDotNet in this process (its
/// pilot, warm-up and measured iterations, so the code runs fully optimised), with its memory diagnoser
/// for the bytes an operation allocates. Its own report is not printed; the bench prints its figures from
/// the results as <c>name: value unit</c> lines, like every other figure.
/// </summary>
public static class Micro
{
    /// <summary>One benchmark method's result: nanoseconds an operation (median and 95th percentile over
    /// the measured iterations) and the bytes it allocates.</summary>
    public sealed record Result(double MedianNs, double P95Ns, double BytesPerOperation);

    /// <summary>Measures every benchmark method of <typeparamref name="T"/>; the results by method name.</summary>
    public static IReadOnlyDictionary<string, Result> Run<T>()
    {
        Console.Error.WriteLine($"measuring {typeof(T).Name} with BenchmarkDotNet (about 15 s) ...");
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.DontLogOutput).WithLaunchCount(1)
                .WithWarmupCount(5).WithIterationCount(15).WithIterationTime(TimeInterval.FromMilliseconds(100)))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddExporter(MarkdownExporter.GitHub)
            .AddLogger(new ErrorsOnly())
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "folio-bench", "micro"))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<T>(config);
        Console.Error.WriteLine($"BenchmarkDotNet's own report: {summary.ResultsDirectoryPath}");
        var results = new Dictionary<string, Result>(StringComparer.Ordinal);
        foreach (var report in summary.Reports)
        {
            var name = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            var stats = report.ResultStatistics
                ?? throw new InvalidOperationException($"{typeof(T).Name}.{name} has no result (see its errors above)");
            var bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? double.NaN;
            results[name] = new Result(stats.Median, stats.Percentiles.P95, bytes);
        }
        if (results.Count == 0)
        {
            var errors = string.Join("; ", summary.ValidationErrors.Select(e => e.Message));
            throw new InvalidOperationException($"{typeof(T).Name} was not measured: {errors}");
        }
        return results;
    }

    /// <summary>Passes on BenchmarkDotNet's errors only, to standard error.</summary>
    private sealed class ErrorsOnly : ILogger
    {
        public string Id => nameof(ErrorsOnly);

        public int Priority => 0;

        public void Write(LogKind logKind, string text)
        {
            if (logKind == LogKind.Error) Console.Error.Write(text);
        }

        public void WriteLine() { }

        public void WriteLine(LogKind logKind, string text)
        {
            if (logKind == LogKind.Error) Console.Error.WriteLine(text);
        }

        public void Flush() => Console.Error.Flush();
    }
}
