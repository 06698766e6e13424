namespace Folio.App.Tests.Pages;

using Folio.App.Pages;

/// <summary>
/// The panorama page's town square, as its clip is made: a full turn around, with no seam where the
/// picture's two edges meet on the sphere, a different view each way, and sky above and paving below.
/// </summary>
public sealed class SquarePanoramaTests
{
    private const int Width = 512, Height = Width / 2;
    private static readonly Lazy<byte[]> Picture = new(() => SquarePanorama.Render(Width));

    [Fact]
    public void Render_EdgesOfThePicture_MeetWithoutASeam()
    {
        var rgb = Picture.Value;
        Assert.Equal(Width * Height * 3, rgb.Length);
        // the step across the wrap (last column to first) is no larger than steps between neighbouring
        // columns elsewhere: the scene goes on round the back
        double wrap = ColumnStep(rgb, Width - 1, 0), usual = 0;
        for (int x = 0; x < Width - 1; x++) usual += ColumnStep(rgb, x, x + 1);
        usual /= Width - 1;
        Assert.True(wrap < 3 * usual + 2, $"the columns at the wrap differ by {wrap:0.0} a channel, neighbouring columns by {usual:0.0} on average");
    }

    [Fact]
    public void Render_FourWays_ShowFourDifferentViewsSkyAboveAndGroundBelow()
    {
        var rgb = Picture.Value;
        // north, east, south and west at eye height: quarters of the picture, heading growing to the left
        var views = new[] { Width / 2, Width / 4, 0, 3 * Width / 4 }.Select(x => Mean(rgb, x, Height / 2 - Height / 16, Width / 16)).ToArray();
        for (int a = 0; a < views.Length; a++)
            for (int b = a + 1; b < views.Length; b++)
                Assert.True(Distance(views[a], views[b]) > 12, $"the views at {a * 90} and {b * 90} degrees look alike: {views[a]} and {views[b]}");
        var top = Mean(rgb, Width / 2, 4, 4);
        Assert.True(top.B > top.R + 40, $"straight up is not sky: {top}");
        var bottom = Mean(rgb, Width / 2, Height - 5, 4);
        Assert.True(Math.Abs(bottom.R - bottom.B) < 40 && bottom.R > 80, $"straight down is not the paving: {bottom}");
    }

    [Fact]
    public void Direction_MiddleColumn_LooksNorthAndAQuarterLeftLooksEast()
    {
        var north = SquarePanorama.Direction(Width / 2f, Height / 2f, Width, Height);
        var east = SquarePanorama.Direction(Width / 4f, Height / 2f, Width, Height);
        Assert.Equal(1, north.Z, 3);
        Assert.Equal(1, east.X, 3);
    }

    private static double ColumnStep(byte[] rgb, int a, int b)
    {
        double sum = 0;
        for (int y = 0; y < Height; y++)
            for (int c = 0; c < 3; c++) sum += Math.Abs(rgb[(y * Width + a) * 3 + c] - rgb[(y * Width + b) * 3 + c]);
        return sum / (Height * 3);
    }

    private static (double R, double G, double B) Mean(byte[] rgb, int cx, int cy, int radius)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(Height - 1, cy + radius); y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                int i = (y * Width + ((x % Width) + Width) % Width) * 3;
                (r, g, b, n) = (r + rgb[i], g + rgb[i + 1], b + rgb[i + 2], n + 1);
            }
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
