/*
 * Builds a chart of trial cells over the distances and tilts of RecognitionTrial, with misses
 * placed by a predicate, and compares the sentence Summary makes of it.
 */
namespace Folio.Studio.Tests;

using Folio.Studio.Trial;

/// <summary>The trial's one line for the publisher reads the chart as a person would.</summary>
public sealed class TrialSummaryTests
{
    // found everywhere but where the predicate says not
    private static List<TrialCell> Cells(Func<int, int, bool> missed) =>
        (from d in RecognitionTrial.DistancesCm from t in RecognitionTrial.TiltsDegrees
         select new TrialCell(d, t, 5, missed(d, t) ? 1 : 5)).ToList();

    /// <summary>
    /// Missed cells score 1 of 5, not 0, so a lone hit must not count as found. For
    /// "far-and-steep", cells beyond 60 cm or 45° miss, which leaves 60 and 45 as the limits named.
    /// </summary>
    [Theory]
    [InlineData("none", "found from 15 to 100 cm up to 60°")]
    [InlineData("far-and-steep", "found from 15 to 60 cm up to 45°")]
    [InlineData("near", "found from 20 to 100 cm up to 60°")]
    [InlineData("tilted", "found from 15 to 100 cm, held straight over the page")]
    [InlineData("all", "not reliably found at any distance tried")]
    public void Summary_NamesTheDistancesAndTiltWherePageIsFound(string misses, string expected)
    {
        Func<int, int, bool> missed = misses switch
        {
            "none" => (_, _) => false,
            "far-and-steep" => (d, t) => d > 60 || t > 45,
            "near" => (d, _) => d == 15,
            "tilted" => (_, t) => t > 0,
            _ => (_, _) => true,
        };
        Assert.Equal(expected, RecognitionTrial.Summary(Cells(missed)));
    }
}
