/*
 * Checks how recognition scans are counted and how the counts are shown, as metrics text and as a
 * stats page. One test goes the whole way over HTTP, posting pictures to the fixture's server and
 * reading both addresses; the others record straight into a RecognitionMetrics of their own and
 * look at its snapshot. The HTTP test expects exact totals from a server shared by the class, so
 * another test here that posted pictures would upset them.
 */
namespace Folio.Server.Tests.Metrics;

using System.Net.Http.Headers;
using System.Numerics;
using Folio.Server.Metrics;
using Folio.Server.Tests.Recognition;
using Folio.Vision;

public sealed class RecognitionMetricsTests(RecognitionServerFixture fixture) : IClassFixture<RecognitionServerFixture>
{
    /// <summary>
    /// Two photos of a page and one of bare desk make 3 queries, 2 answers and 1 miss. The
    /// text/plain post shows up only as a refusal with status 415, so the latency count stays at 3
    /// too.
    /// </summary>
    [Fact]
    public async Task Service_QueriesAnswered_AreCountedInMetricsAndStats()
    {
        var skyline = FrameEncoding.ToJpeg(fixture.Desk.Render(fixture.Desk.PoseLookingAt("skyline", fixture.Desk.DistanceForFraction("skyline", 0.6), 20, 5), DeskLighting.Default));
        var look = fixture.Desk.PoseLookingAt("skyline", 0.4, 10, 0);
        // Keeps the direction of a view of the page but shifts the camera by 0.9 on two axes, so
        // that the picture shows no page.
        var bare = FrameEncoding.ToJpeg(fixture.Desk.Render(look with { Position = look.Position + new Vector3(-0.9f, 0, 0.9f) }, DeskLighting.Default));
        foreach (var picture in new[] { skyline, skyline, bare }) await Post(picture, "image/jpeg");
        // refused requests are no scans: neither counted as queries nor as misses
        await Post([1, 2, 3], "text/plain");

        var metrics = await fixture.Client.GetStringAsync(fixture.Server.UrlOf("metrics"));
        Assert.Contains("folio_recognition_queries_total 3", metrics);
        Assert.Contains("folio_recognition_answers_total 2", metrics);
        Assert.DoesNotContain("page=\"", metrics); // per-page counts are the stats page's alone
        Assert.Contains("folio_recognition_refusals_total{status=\"415\"} 1", metrics);
        Assert.Contains("process_cpu_seconds_total", metrics);
        Assert.Contains("dotnet_collection_count_total", metrics);
        Assert.Contains("folio_recognition_misses_total 1", metrics);
        Assert.Contains("folio_recognition_latency_seconds_count 3", metrics);

        using var stats = await fixture.Client.GetAsync(fixture.Server.UrlOf("stats"));
        Assert.Equal("text/html", stats.Content.Headers.ContentType?.MediaType);
        var html = await stats.Content.ReadAsStringAsync();
        // The middle cell may hold any text without a tag; the check is on the page's id and its
        // count of 2.
        Assert.Matches("<td>skyline</td><td>[^<]*</td><td class=\"n\">2</td>", html);
        Assert.Contains("As of ", html);
        Assert.Contains("<svg", html);
        // the page stands alone: nothing fetched from anywhere, no script
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("src=", html);
        Assert.DoesNotContain("href=", html);
    }

    [Fact]
    public void StatsPage_PageNamesFromTheDatabase_AreEncoded()
    {
        var metrics = new RecognitionMetrics();
        metrics.Record("p<1>", "<script>alert(1)</script>", TimeSpan.FromMilliseconds(12));
        // A null id records a miss, which still counts as a query: hence 2 queries and 1 miss.
        metrics.Record(null, null, TimeSpan.FromMilliseconds(2000));
        var snapshot = metrics.Snapshot();
        Assert.Equal((2, 1), (snapshot.Queries, snapshot.Misses));
        // one query in the 15 ms bucket, one past the last bound
        Assert.Equal(1, snapshot.Buckets[Array.IndexOf(RecognitionMetrics.BucketMilliseconds, 15)]);
        // Buckets has a last entry for times above the highest bound, where the 2000 ms scan
        // falls.
        Assert.Equal(1, snapshot.Buckets[^1]);
        var html = StatsPage.Render(snapshot);
        Assert.DoesNotContain("<script>", html);
        // a front end's deadline is a bucket edge
        Assert.Contains(250.0, new RecognitionMetrics(TimeSpan.FromMilliseconds(250)).Bounds);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("p&lt;1&gt;", html);
    }

    /// <summary>
    /// The first MaxPages pages get a line each and the 5 after them are summed in OtherScans.
    /// Scanning p0 again raises its own count to 2, as it is already held. Queries counts them all:
    /// MaxPages + 5 + 1.
    /// </summary>
    [Fact]
    public void Metrics_ManyPages_KeepsAtMostTheBoundOneByOne()
    {
        var metrics = new RecognitionMetrics();
        for (var i = 0; i < RecognitionMetrics.MaxPages + 5; i++) metrics.Record($"p{i}", $"Page {i}", TimeSpan.FromMilliseconds(3));
        metrics.Record("p0", "Page 0", TimeSpan.FromMilliseconds(3));
        var snapshot = metrics.Snapshot();
        Assert.Equal(RecognitionMetrics.MaxPages, snapshot.Pages.Count);
        Assert.Equal((5L, 2L), (snapshot.OtherScans, snapshot.Pages[0].Scans));
        Assert.Equal(RecognitionMetrics.MaxPages + 6, snapshot.Queries);
    }

    /// <summary>
    /// Leaves the answer's status unchecked, so the same helper can send requests that are meant to
    /// be refused.
    /// </summary>
    private async Task Post(byte[] picture, string type)
    {
        using var content = new ByteArrayContent(picture);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        using var response = await fixture.Client.PostAsync(fixture.Server.UrlOf("api/recognize"), content);
    }
}
