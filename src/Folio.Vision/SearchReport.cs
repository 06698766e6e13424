namespace Folio.Vision;

using System.Diagnostics;
using System.Globalization;

/// <summary>Where one search spent its time, stage by stage (<see cref="SearchStage"/>), and which stage
/// first verified the page it named: what the benchmark sums and <c>--explain</c> shows. One report a
/// query; not thread-safe (a query runs on one thread).</summary>
public sealed class SearchReport
{
    private static readonly SearchStage[] Stages = Enum.GetValues<SearchStage>();
    private readonly double[] _milliseconds = new double[Stages.Length];
    private readonly bool[] _ran = new bool[Stages.Length];

    /// <summary>The stage that first verified the page named, or null when none was named.</summary>
    public SearchStage? NamedBy { get; internal set; }

    /// <summary>Why no page was named though one or more were verified, or null.</summary>
    public string? Declined { get; internal set; }

    /// <summary>The pages the stages verified, as "id (inliers, agreement)", for a report of a miss.</summary>
    public string? Verified { get; internal set; }

    /// <summary>Whether the search ran <paramref name="stage"/>.</summary>
    public bool Ran(SearchStage stage) => _ran[(int)stage];

    /// <summary>Time spent in <paramref name="stage"/>, 0 when it did not run.</summary>
    public double Milliseconds(SearchStage stage) => _milliseconds[(int)stage];

    internal void Add(SearchStage stage, long startedAt)
    {
        _ran[(int)stage] = true;
        _milliseconds[(int)stage] += Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
    }

    /// <summary>The stages that ran with their times, and the stage that found the page named.</summary>
    public override string ToString() =>
        string.Join(", ", Stages.Where(Ran).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {Milliseconds(s):F1} ms")))
        + (NamedBy is { } by ? $"; named by {by}" : "; none named")
        + (Verified is { } verified ? $"; verified {verified}" : "")
        + (Declined is { } declined ? $"; declined: {declined}" : "");
}
