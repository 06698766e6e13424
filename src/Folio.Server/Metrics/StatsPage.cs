/*
 * Turns one StatsSnapshot into a complete HTML document held in a string. Render appends the
 * sections in page order to a single StringBuilder, and Chart builds the SVG that goes between the
 * headline figures and the table. Small helpers format the times, counts and durations with the
 * invariant culture, so the server's locale does not alter the page. No state is kept between
 * calls: the /stats handler in RecognitionMetrics takes a new snapshot for each request. The
 * snapshot must bring its pages already sorted and one more bucket than it has bounds.
 */
namespace Folio.Server.Metrics;

using System.Globalization;
using System.Net;
using System.Text;

/// <summary>The <c>/stats</c> page: the headline figures, a bar chart of how long queries took (an inline
/// SVG, so the page needs no script, font or file from anywhere) and the table of pages by scans. Page ids
/// and names come from the page database, which is outside input: all text is HTML-encoded.</summary>
public static class StatsPage
{
    /// <summary>The table lists this many pages at most; the rest are counted below it.</summary>
    public const int MaxRows = 200;

    private const int ChartWidth = 640;
    private const int ChartHeight = 180;
    /// <summary>
    /// Pixels kept under the bars for two rows of text: the bucket labels and the caption.
    /// </summary>
    private const int AxisBottom = 30;

    public static string Render(StatsSnapshot stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var html = new StringBuilder();
        // Queries answered with a page. This is the base of the share column, so misses do not
        // dilute the shares.
        var answered = stats.Queries - stats.Misses;
        html.Append("""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Folio recognition: pages and scans</title>
            <style>
            body { font-family: sans-serif; margin: 2em; color: #222; max-width: 760px; }
            h1 { font-size: 1.4em; } h2 { font-size: 1.1em; margin-top: 1.6em; }
            table { border-collapse: collapse; width: 100%; } td, th { padding: 0.25em 0.6em; border-bottom: 1px solid #ddd; text-align: left; }
            td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
            .figures span { display: inline-block; margin-right: 2em; } .figures b { font-size: 1.3em; display: block; }
            svg text { font-size: 11px; fill: #444; }
            </style></head><body>
            <h1>Recognition: pages and scans</h1>
            """);
        // With no queries the misses figure is a plain 0, which avoids dividing by zero; 3 misses
        // in 40 queries read "3 (7.5 %)".
        html.Append("<p class=\"figures\">")
            .Append(Figure("queries", Count(stats.Queries)))
            .Append(Figure("pages recognised", Count(answered)))
            .Append(Figure("misses", stats.Queries == 0 ? "0" : $"{Count(stats.Misses)} ({Number(100.0 * stats.Misses / stats.Queries, "F1")} %)"))
            .Append(Figure("median", Milliseconds(stats.Percentile(0.5))))
            .Append(Figure("90th percentile", Milliseconds(stats.Percentile(0.9))))
            .Append(Figure("99th percentile", Milliseconds(stats.Percentile(0.99))))
            .Append("</p>\n");
        html.Append(CultureInfo.InvariantCulture, $"<p>As of {Time(stats.AsOf)}, counted by {WebUtility.HtmlEncode(stats.Source)} since {Time(stats.Since)}: every replica and front end counts only the queries it answered.</p>\n");
        html.Append("<h2>How long queries took</h2>\n").Append(Chart(stats.Buckets, stats.Bounds));
        html.Append(CultureInfo.InvariantCulture, $"<p>Percentiles of the latest {Count(stats.RecentMilliseconds.Length)} queries; the bars count every query since the service started.</p>\n");
        html.Append("<h2>Pages by scans</h2>\n");
        if (stats.Pages.Count == 0)
        {
            html.Append("<p>No page has been recognised yet.</p>\n");
        }
        else
        {
            html.Append("<table><tr><th>page</th><th>name</th><th class=\"n\">scans</th><th class=\"n\">share</th></tr>\n");
            // Take keeps the most scanned pages only because Snapshot sorted them by scans, most
            // first; nothing is sorted here.
            foreach (var page in stats.Pages.Take(MaxRows))
            {
                // The share is of all recognised queries: 5 scans of 40 give 12.5 %. Rows need not
                // add up to 100 %, since pages past MaxRows and OtherScans are in the divisor too.
                // Math.Max keeps that divisor above zero.
                html.Append("<tr><td>").Append(WebUtility.HtmlEncode(page.Id)).Append("</td><td>").Append(WebUtility.HtmlEncode(page.Name))
                    .Append("</td><td class=\"n\">").Append(Count(page.Scans)).Append("</td><td class=\"n\">")
                    .Append(Number(100.0 * page.Scans / Math.Max(1, answered), "F1")).Append(" %</td></tr>\n");
            }
            html.Append("</table>\n");
            if (stats.Pages.Count > MaxRows)
                html.Append(CultureInfo.InvariantCulture, $"<p>and {Count(stats.Pages.Count - MaxRows)} more pages with fewer scans.</p>\n");
            // Needed only beside a table: Record adds to OtherScans once MaxPages pages are held,
            // so the list is not empty by then.
            if (stats.OtherScans > 0)
                html.Append(CultureInfo.InvariantCulture, $"<p>{Count(stats.OtherScans)} scans of pages beyond the first {Count(RecognitionMetrics.MaxPages)} counted one by one.</p>\n");
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }

    // one bar a latency bucket, heights against the fullest bucket, labelled below with the bucket's bound
    private static string Chart(long[] buckets, double[] bounds)
    {
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{ChartWidth}\" height=\"{ChartHeight}\" role=\"img\" aria-label=\"queries by latency\">\n");
        // At least 1, so that a service with no queries draws flat bars instead of dividing by
        // zero. Max throws on an empty array, so there must be at least one bucket.
        var most = Math.Max(1, buckets.Max());
        // The 15 default bounds make 16 buckets, so each slot is 40 pixels wide and its bar 36,
        // with 2 pixels free on either side.
        var slot = ChartWidth / (double)buckets.Length;
        // 180 - 30 - 14 = 136 pixels for the fullest bar. The 14 left at the top hold the count
        // written above it.
        var plot = ChartHeight - AxisBottom - 14;
        for (var i = 0; i < buckets.Length; i++)
        {
            var height = plot * buckets[i] / (double)most;
            var x = i * slot + 2;
            // SVG's y grows downwards, so a bar starts at its top edge: the fullest at 150 - 136 =
            // 14, an empty one on the axis at 150.
            var y = ChartHeight - AxisBottom - height;
            // The last bucket has no upper bound and is labelled "more". Bounds are shown as whole
            // numbers, so an edge at 120.4 reads ≤120.
            var label = i < bounds.Length ? $"≤{Number(bounds[i], "0")}" : "more";
            // The invariant culture matters here: a decimal comma would make the coordinates
            // invalid.
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:F1}\" y=\"{y:F1}\" width=\"{slot - 4:F1}\" height=\"{height:F1}\" fill=\"#3a7bd5\"><title>{label} ms: {buckets[i]} queries</title></rect>\n");
            if (buckets[i] > 0) svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + (slot - 4) / 2:F1}\" y=\"{y - 3:F1}\" text-anchor=\"middle\">{Count(buckets[i])}</text>\n");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + (slot - 4) / 2:F1}\" y=\"{ChartHeight - AxisBottom + 14}\" text-anchor=\"middle\">{label}</text>\n");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"0\" y1=\"{ChartHeight - AxisBottom}\" x2=\"{ChartWidth}\" y2=\"{ChartHeight - AxisBottom}\" stroke=\"#888\"/>\n");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{ChartWidth / 2}\" y=\"{ChartHeight - 2}\" text-anchor=\"middle\">milliseconds from arrival to answer</text>\n");
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    private static string Time(DateTimeOffset time) => time.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Inserts both strings as they are, so a caller passing outside text must encode it first.
    /// </summary>
    private static string Figure(string label, string value) => $"<span><b>{value}</b>{label}</span>";

    private static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Percentile gives NaN when no latency is recorded, shown as a dash. One decimal is kept below
    /// 100: 42.34 becomes "42.3 ms", 123.4 becomes "123 ms".
    /// </summary>
    private static string Milliseconds(double value) => double.IsNaN(value) ? "–" : $"{Number(value, value >= 100 ? "F0" : "F1")} ms";
}
