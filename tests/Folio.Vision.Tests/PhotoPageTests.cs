namespace Folio.Vision.Tests;

using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>Pages of running text and of real photographs, and the photographs' split into the tuning
/// and the evaluation set. The photographs are Debian's wallpapers, which scripts/setup installs.</summary>
public sealed class PhotoPageTests
{
    private static PhotoLibrary Library()
    {
        var library = PhotoLibrary.Installed();
        Assert.True(library.Photographs.Count > 0, $"no photographs under {PhotoLibrary.MateNatureFolder} or {PhotoLibrary.WallpaperFolder}: install {PhotoLibrary.Packages} (scripts/setup does)");
        return library;
    }

    [Theory]
    [InlineData(PageFamily.Text)]
    [InlineData(PageFamily.RealPhoto)]
    public void DrawFamily_NewFamilies_SameSeedSamePage_OtherSeedOtherPage(PageFamily family)
    {
        var cells = Library().Cells(PhotoSet.Evaluation);
        PhotoCell[] photos = [cells[0], cells[1]];
        using var a = PageGenerator.DrawFamily(family, 31, 0, "the market at night", photos);
        using var b = PageGenerator.DrawFamily(family, 31, 0, "the market at night", photos);
        using var other = PageGenerator.DrawFamily(family, 32, 0, "the market at night", family == PageFamily.RealPhoto ? [cells[2], cells[3]] : photos);

        Assert.Equal(new Size(PageGenerator.DefaultWidth, PageGenerator.DefaultHeight), a.Size());
        Assert.Equal(0, Differing(a, b));
        Assert.True(Differing(a, other) > 0.05, $"pages of two seeds differ in {Differing(a, other):P0} of their pixels");
    }

    [Fact]
    public void DrawFamily_RealPhotoWithoutPhotographs_SaysWhatItNeeds()
    {
        var error = Assert.Throws<ArgumentException>(() => PageGenerator.DrawFamily(PageFamily.RealPhoto, 1, 0, "a page"));
        Assert.Contains("photographs", error.Message);
    }

    [Fact]
    public void Split_InstalledPhotographs_TuningAndEvaluationApart_DesksApartFromPages()
    {
        var library = Library();
        foreach (var set in new[] { PhotoSet.Tuning, PhotoSet.Evaluation })
        {
            var pages = library.ForPages(set);
            var desks = library.ForDesks(set);
            Assert.NotEmpty(pages);
            Assert.NotEmpty(desks);
            Assert.Empty(pages.Intersect(desks));
            Assert.All(pages.Concat(desks), p => Assert.Equal(set, p.Set));
            // the parts printed on pages come from the set's page photographs alone, each part once
            var cells = library.Cells(set);
            Assert.All(cells, c => Assert.Contains(c.Photo, pages));
            Assert.Equal(cells.Count, cells.Distinct().Count());
        }
        var tuning = library.Photographs.Where(p => p.Set == PhotoSet.Tuning).Select(p => p.Path);
        var evaluation = library.Photographs.Where(p => p.Set == PhotoSet.Evaluation).Select(p => p.Path);
        Assert.Empty(tuning.Intersect(evaluation));
        Assert.NotEqual(library.Fingerprint(PhotoSet.Tuning), library.Fingerprint(PhotoSet.Evaluation));
    }

    [Theory]
    [InlineData("mate-Dune", PhotoSet.Evaluation, true)]
    [InlineData("mate-Garden", PhotoSet.Tuning, false)]
    [InlineData("plasma-Path", PhotoSet.Tuning, false)]
    [InlineData("plasma-EveningGlow", PhotoSet.Evaluation, false)]
    public void SetOf_AName_TheSameSetInEveryProcess(string name, PhotoSet set, bool forDesk)
    {
        // the split is by a hash of the name alone: a photograph never moves from one set to the other
        Assert.Equal(set, PhotoLibrary.SetOf(name));
        Assert.Equal(forDesk, PhotoLibrary.ForDesk(name));
    }

    // the share of pixels differing by more than a few grey levels in some channel
    private static double Differing(Mat a, Mat b)
    {
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        using var gray = diff.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var mask = gray.Threshold(4, 255, ThresholdTypes.Binary);
        return Cv2.CountNonZero(mask) / (double)(a.Width * a.Height);
    }
}
