namespace Folio.Bench;

using Folio.Vision;

/// <summary>The recogniser's time by stage (<see cref="SearchReport"/>), summed over the queries of each
/// kind of view, apart for right answers and the rest: where a query's time goes, and what a miss costs.</summary>
internal static class StageTimes
{
    private static readonly Dictionary<(string Label, bool Right), List<SearchReport>> Reports = [];

    public static void Add(string label, SearchReport report, bool right)
    {
        lock (Reports)
        {
            if (!Reports.TryGetValue((label, right), out var list)) Reports[(label, right)] = list = [];
            list.Add(report);
        }
    }

    /// <summary>Prints, for the views of <paramref name="label"/> queried since the last call, each stage's
    /// mean time a query (over every query, whether the stage ran or not) and how many queries it named the
    /// page in, as <c>name: value unit</c> lines under <paramref name="prefix"/>; then forgets them.</summary>
    public static void Print(string prefix, string label)
    {
        foreach (var right in new[] { true, false })
        {
            List<SearchReport>? list;
            lock (Reports)
            {
                if (!Reports.Remove((label, right), out list) || list.Count == 0) continue;
            }
            var kind = right ? "right" : "not_right";
            foreach (var stage in Enum.GetValues<SearchStage>())
            {
                var mean = list.Average(r => r.Milliseconds(stage));
                var named = list.Count(r => r.NamedBy == stage);
                Console.WriteLine(FormattableString.Invariant($"{prefix}.stage.{kind}.{stage.ToString().ToLowerInvariant()}: {mean:F2} ms   (ran in {list.Count(r => r.Ran(stage))} of {list.Count}, named {named})"));
            }
        }
    }
}
