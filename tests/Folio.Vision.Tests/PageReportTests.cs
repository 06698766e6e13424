/*
 * Runs PageReport.Analyse on a small database holding a duplicated page and a nearly featureless
 * one, and checks that both get fitting reasons while an ordinary page stays unflagged.
 */
namespace Folio.Vision.Tests;

using OpenCvSharp;

public sealed class PageReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory, deleted with its
    /// contents afterwards.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("folio-report-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Analyse_DuplicateAndPlainPages_FlaggedWithTheirReasons()
    {
        var samples = PageDatabase.Load(SamplePageFixture.FindDatabase());
        // The checks below use all three: page 0 is duplicated, page 1 must stay unflagged and
        // page 2 must be recognised in every view.
        var db = new PageDatabase(samples.Pages.Take(3));
        // the first page again under another id, and a page that is one flat colour with a thin frame
        db.Add(samples.Pages[0] with { Id = "copy", Name = "Copy" });
        var plain = Path.Combine(_dir.FullName, "plain.png");
        using (var picture = new Mat(1100, 800, MatType.CV_8UC3, new Scalar(200, 210, 220)))
        {
            // Mat takes rows before columns, Rect x and width first: 20 + 760 = 780 of 800 leaves
            // a 20-pixel margin.
            picture.Rectangle(new Rect(20, 20, 760, 1060), new Scalar(90, 90, 90), 3);
            Cv2.ImWrite(plain, picture);
        }
        db.Add(new PageEntry("plain", "Plain", "x", plain, SamplePages.WidthMetres, SamplePages.HeightMetres));

        // Built after both additions, so the copy competes with its twin.
        var report = PageReport.Analyse(db, PageRecognizer.Build(db));
        var byId = report.Entries.ToDictionary(e => e.Page.Id);

        Assert.Contains(byId[samples.Pages[0].Id].Reasons, r => r.Contains("easy to confuse with 'copy'", StringComparison.Ordinal));
        Assert.Contains(byId["copy"].Reasons, r => r.Contains($"easy to confuse with '{samples.Pages[0].Id}'", StringComparison.Ordinal));
        Assert.True(byId["plain"].Reasons.Any(r => r.StartsWith("weak", StringComparison.Ordinal) || r.StartsWith("missed", StringComparison.Ordinal)), string.Join("; ", byId["plain"].Reasons));
        Assert.False(byId[samples.Pages[1].Id].Flagged, string.Join("; ", byId[samples.Pages[1].Id].Reasons));
        Assert.Equal(PageReport.Views.Length, byId[samples.Pages[2].Id].ViewsRecognised);
    }
}
