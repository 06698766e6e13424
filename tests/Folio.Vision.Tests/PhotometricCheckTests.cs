namespace Folio.Vision.Tests;

using Folio.Vision.Features;
using OpenCvSharp;

public sealed class PhotometricCheckTests
{
    // the picture is the page itself at 480 x 660 pixels (a homography that scales), lit by `gain`
    // and washed towards white by a lamp's glare of `glare` at its strongest, a spot a third of its width
    private static double Agreement(Mat seen, Mat page, double gain, double glare = 0)
    {
        var (picture, h) = Lit(seen, page, gain, glare);
        return PhotometricCheck.Agreement(picture, PhotometricCheck.Thumbnail(page), h, page.Width, page.Height);
    }

    private static (FramePyramid Picture, double[] H) Lit(Mat seen, Mat page, double gain, double glare)
    {
        using var picture = new Mat();
        Cv2.Resize(seen, picture, new Size(480, 660), 0, 0, InterpolationFlags.Area);
        picture.ConvertTo(picture, -1, gain, 0);
        var bytes = new byte[480 * 660 * 3];
        System.Runtime.InteropServices.Marshal.Copy(picture.Data, bytes, 0, bytes.Length);
        for (var y = 0; y < 660; y++)
        {
            for (var x = 0; x < 480; x++)
            {
                double dx = (x - 200) / 80.0, dy = (y - 300) / 80.0;
                var g = glare * Math.Exp(-(dx * dx + dy * dy) / 2);
                for (var c = 0; c < 3; c++)
                {
                    var at = (y * 480 + x) * 3 + c;
                    bytes[at] = (byte)(bytes[at] + (255 - bytes[at]) * g);
                }
            }
        }
        double sx = 480.0 / page.Width, sy = 660.0 / page.Height;
        return (new FramePyramid(new CameraFrame(480, 660, bytes, 1)), [sx, 0, 0.5 * sx - 0.5, 0, sy, 0.5 * sy - 0.5, 0, 0, 1]);
    }

    [Theory]
    [InlineData(4, 1.0, 0.0)]
    [InlineData(7, 0.5, 0.0)]    // a dim room
    [InlineData(11, 0.9, 0.6)]   // a lamp's glare
    [InlineData(23, 1.0, 0.0)]
    public void ColourFit_FlatPageOrItsColourTwin_ThePageExplainsClearlyMore(int seed, double gain, double glare)
    {
        // the same shapes in other colours: the twin agrees cell by cell in places, but one light
        // model over the whole page explains the picture of the page far better than the twin
        using var page = PageGenerator.DrawFamily(PageFamily.FlatColour, seed, 0, "the page");
        using var twin = PageGenerator.DrawFamily(PageFamily.FlatColour, seed, 1, "the page");
        var (picture, h) = Lit(page, page, gain, glare);

        var itself = PhotometricCheck.ColourFit(picture, PhotometricCheck.Thumbnail(page), h, page.Width, page.Height);
        var other = PhotometricCheck.ColourFit(picture, PhotometricCheck.Thumbnail(twin), h, twin.Width, twin.Height);

        Assert.True(itself > 0.8, $"the page explains {itself:F3}");
        Assert.True(itself - other > 0.03, $"the page explains {itself:F3}, its twin {other:F3}");
    }

    [Theory]
    [InlineData(PageFamily.FlatColour, 1.0)]
    [InlineData(PageFamily.FlatColour, 0.45)]   // a dim room
    [InlineData(PageFamily.Pattern, 1.0)]
    [InlineData(PageFamily.Template, 0.7)]
    [InlineData(PageFamily.FlatColour, 0.9, 0.9)]   // a lamp's glare washes out part of the page
    [InlineData(PageFamily.Pattern, 0.9, 0.9)]
    [InlineData(PageFamily.Photo, 0.9, 0.9)]
    public void Agreement_PageOrItsLookalike_HighForThePageLowForTheOther(PageFamily family, double gain, double glare = 0)
    {
        // a flat page's colour twin, a pattern drawn from another seed, a template's other page: each
        // shares its drawing's kind with the page, and only the page itself agrees
        using var page = PageGenerator.DrawFamily(family, 4, 0, "the page");
        using var other = family is PageFamily.Pattern or PageFamily.Photo ? PageGenerator.DrawFamily(family, 5, 0, "the page") : PageGenerator.DrawFamily(family, 4, 1, "another");

        var itself = Agreement(page, page, gain, glare);
        var lookalike = Agreement(other, page, gain, glare);

        Assert.True(itself >= PageRecognizer.MinAgreement, $"the page itself agrees {itself:F2}");
        Assert.True(lookalike < PageRecognizer.MinAgreement, $"its lookalike agrees {lookalike:F2}");
    }

    [Fact]
    public void UnlikeTheMotif_PatternPages_TheTitleCardAloneAndNoneOnVariedPages()
    {
        // the cells of a motif page unlike the others are on its title card (drawn in 245 grey), also where
        // the motif has far colours in every cell (white on a saturated ground); varied pages have none
        var marked = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            using var page = PageGenerator.DrawFamily(PageFamily.Pattern, seed, 0, "A TITLE OF A FEW WORDS");
            var unusual = PhotometricCheck.UnlikeTheMotif(PhotometricCheck.Thumbnail(page));
            using var card = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.InRange(page, new OpenCvSharp.Scalar(245, 245, 245), new OpenCvSharp.Scalar(245, 245, 245), card);
            // the small picture is slightly blurred: the card reaches a sample or two into the cells beside it
            using var reach = OpenCvSharp.Cv2.GetStructuringElement(OpenCvSharp.MorphShapes.Rect, new OpenCvSharp.Size(2 * 35 + 1, 2 * 35 + 1));
            OpenCvSharp.Cv2.Dilate(card, card, reach);
            double cw = page.Width / (double)PhotometricCheck.Columns, ch = page.Height / (double)PhotometricCheck.Rows;
            for (var c = 0; c < unusual.Length; c++)
            {
                if (!unusual[c]) continue;
                using var cell = new OpenCvSharp.Mat(card, new OpenCvSharp.Rect((int)(c % PhotometricCheck.Columns * cw), (int)(c / PhotometricCheck.Columns * ch), (int)cw, (int)ch));
                Assert.True(OpenCvSharp.Cv2.CountNonZero(cell) > 0, $"seed {seed}: cell {c} is marked off the title card");
            }
            if (unusual.Count(x => x) >= 2) marked++;
        }
        Assert.True(marked >= 30, $"the title card found on {marked} of 40 pages");
        foreach (var family in new[] { PageFamily.Magazine, PageFamily.Template, PageFamily.Photo })
        {
            for (var seed = 0; seed < 20; seed++)
            {
                using var page = PageGenerator.DrawFamily(family, seed, 0, "A TITLE OF A FEW WORDS");
                Assert.DoesNotContain(true, PhotometricCheck.UnlikeTheMotif(PhotometricCheck.Thumbnail(page)));
            }
        }
    }
}
