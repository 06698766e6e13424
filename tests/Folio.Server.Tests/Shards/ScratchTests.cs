/*
 * Prints, for two views of every sample page, what one index over all pages recognizes beside what
 * each of three shard indexes does. It asserts nothing; the lines in the test output are its
 * result.
 */
namespace Folio.Server.Tests.Shards;
using Folio.Server.Shards;
using Folio.Vision;
using Folio.Server.Tests.Recognition;
public sealed class ScratchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        var db = PageDatabase.Load(RecognitionServerFixture.FindDatabase());
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db, 4, gapMetres: 1.5), CameraIntrinsics.Default);
        var shards = ShardLayout.Split(db.Pages, 3).Select(p => PageRecognizer.Build(new PageDatabase(p))).ToArray();
        var single = PageRecognizer.Build(db);
        foreach (var page in db.Pages)
        foreach (var (f, t, y) in new[] { (0.6, 20.0, 5.0), (0.45, 35.0, -20.0) })
        {
            var frame = desk.Render(desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, f), t, y), DeskLighting.Default);
            // The frame stays the same for all three rounds, so any change between their lines
            // comes from the recognizers, not from the rendering.
            for (var rep = 0; rep < 3; rep++)
            {
                var s = single.Recognize(frame);
                var parts = shards.Select(r => r.Recognize(frame)).Select(m => m is null ? "-" : $"{m.Page.Id}:{m.Inliers}");
                output.WriteLine($"{page.Id} {f}: single {s?.Page.Id}:{s?.Inliers} shards {string.Join(" ", parts)}");
            }
        }
    }
}
