namespace Folio.Vision.Tests;

using Folio.Vision.Features;
using OpenCvSharp;

public sealed class PhotometricCheckTests
{
    // the picture is the page itself at 480 x 660 pixels (a homography that scales), lit by `gain`
    private static double Agreement(Mat seen, Mat page, double gain)
    {
        using var picture = new Mat();
        Cv2.Resize(seen, picture, new Size(480, 660), 0, 0, InterpolationFlags.Area);
        picture.ConvertTo(picture, -1, gain, 0);
        var bytes = new byte[480 * 660 * 3];
        System.Runtime.InteropServices.Marshal.Copy(picture.Data, bytes, 0, bytes.Length);
        double sx = 480.0 / page.Width, sy = 660.0 / page.Height;
        return PhotometricCheck.Agreement(new FramePyramid(new CameraFrame(480, 660, bytes, 1)), PhotometricCheck.Thumbnail(page), [sx, 0, 0.5 * sx - 0.5, 0, sy, 0.5 * sy - 0.5, 0, 0, 1], page.Width, page.Height);
    }

    [Theory]
    [InlineData(PageFamily.FlatColour, 1.0)]
    [InlineData(PageFamily.FlatColour, 0.45)]   // a dim room
    [InlineData(PageFamily.Pattern, 1.0)]
    [InlineData(PageFamily.Template, 0.7)]
    public void Agreement_PageOrItsLookalike_HighForThePageLowForTheOther(PageFamily family, double gain)
    {
        // a flat page's colour twin, a pattern drawn from another seed, a template's other page: each
        // shares its drawing's kind with the page, and only the page itself agrees
        using var page = PageGenerator.DrawFamily(family, 4, 0, "the page");
        using var other = family == PageFamily.Pattern ? PageGenerator.DrawFamily(family, 5, 0, "the page") : PageGenerator.DrawFamily(family, 4, 1, "another");

        var itself = Agreement(page, page, gain);
        var lookalike = Agreement(other, page, gain);

        Assert.True(itself >= PageRecognizer.MinAgreement, $"the page itself agrees {itself:F2}");
        Assert.True(lookalike < PageRecognizer.MinAgreement, $"its lookalike agrees {lookalike:F2}");
    }
}
