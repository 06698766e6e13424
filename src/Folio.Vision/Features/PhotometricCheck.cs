namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>The check after the geometric one: does the picture, seen through a candidate's homography,
/// look like the page in colour and detail? Each page keeps a small colour picture of itself
/// (<see cref="Width"/> x <see cref="Height"/>, slightly blurred); the camera picture is sampled onto it
/// through the homography and compared cell by cell (<see cref="Cell"/> pixels square). A cell with
/// detail agrees when one light model (the page's colours times a gain plus a wash, the same for all
/// three channels, as room light, torch and glare act) explains the picture's colours well (R squared at
/// least <see cref="MinExplained"/>); a flat cell agrees when the picture is flat there too and of the
/// same hue. The agreement is the share of the cells seen (mostly inside the picture) that agree, or the
/// share among the cells with print on them when that is lower (bare paper agrees with any page), and 0
/// when the part in view as a whole has another balance of colours than the page. Pages
/// sharing a layout disagree where their headlines and pictures differ; pages that differ only in colour
/// disagree almost everywhere, since no positive gain turns one colour into another.
/// Thread-safe: pure functions.</summary>
internal static class PhotometricCheck
{
    public const int Width = 48;
    public const int Height = 64;
    public const int Cell = 8;
    public const int Bytes = Width * Height * 3;

    private const double MinExplained = 0.45;
    private const double FlatDeviation = 7.0;
    private const double BalanceTolerance = 0.05;
    private const int MinInkedCells = 4;
    private const float Clipped = 250;
    private const int MinUnusualCells = 2;
    private const double HueTolerance = 0.1;
    private const int DetailWindow = 7;
    private const double MinDetail = 3.0;

    /// <summary>Least <see cref="DetailCorrelation"/> of a page that agrees.</summary>
    public const double MinDetailCorrelation = 0.4;
    private const int UnusualDistance = 150;
    private const double MinChroma = 6.0;
    private const double MinChromaCorrelation = 0.6;

    /// <summary>The page's small colour picture (8-bit BGR rows) from its full picture (8-bit BGR or grey).</summary>
    public static byte[] Thumbnail(Mat picture)
    {
        using var colour = new Mat();
        if (picture.Channels() == 1) Cv2.CvtColor(picture, colour, ColorConversionCodes.GRAY2BGR);
        else picture.CopyTo(colour);
        using var small = new Mat();
        Cv2.Resize(colour, small, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(small, small, new Size(0, 0), 0.7);
        var bytes = new byte[Bytes];
        using var continuous = small.IsContinuous() ? small : small.Clone();
        System.Runtime.InteropServices.Marshal.Copy(continuous.Data, bytes, 0, Bytes);
        return bytes;
    }

    /// <summary>The share of the page's cells in view that agree with the picture (0 to 1), or NaN when
    /// too little of the page is in view to judge. <paramref name="h"/> maps page-picture pixels
    /// (<paramref name="pageWidth"/> x <paramref name="pageHeight"/>) to picture pixels;
    /// <paramref name="unusual"/>: the page's <see cref="UnusualCells"/>, when known.</summary>
    public static double Agreement(FramePyramid frame, byte[] thumbnail, double[] h, int pageWidth, int pageHeight, bool[]? unusual = null)
    {
        if (Sample(frame, h, pageWidth, pageHeight) is not var (sampled, seen)) return double.NaN;
        int judged = 0, agreeing = 0, inked = 0, inkedAgreeing = 0, distinct = 0, distinctAgreeing = 0;
        unusual ??= UnusualCells(thumbnail);
        for (var cy = 0; cy < Height; cy += Cell)
        {
            for (var cx = 0; cx < Width; cx += Cell)
            {
                var verdict = CellAgrees(thumbnail, sampled, seen, cx, cy);
                if (verdict is null) continue;
                judged++;
                if (verdict.Value) agreeing++;
                if (unusual[cy / Cell * (Width / Cell) + cx / Cell])
                {
                    distinct++;
                    if (verdict.Value) distinctAgreeing++;
                }
                if (IsBarePaper(thumbnail, cx, cy)) continue;
                inked++;
                if (verdict.Value) inkedAgreeing++;
            }
        }
        var cells = Width / Cell * (Height / Cell);
        if (judged < Math.Max(4, cells / 5)) return double.NaN;
        if (!SameBalance(thumbnail, sampled, seen)) return 0;
        if (DetailCorrelation(thumbnail, sampled, seen) < MinDetailCorrelation) return 0;
        // bare paper looks alike on every page: where enough is printed, the printed cells must agree on
        // their own too, so pages of the same shapes in other colours are not taken for each other over
        // their margins
        var all = agreeing / (double)judged;
        if (inked >= MinInkedCells) all = Math.Min(all, inkedAgreeing / (double)inked);
        // on a page of one motif all over, the few cells unlike the rest (its title) tell it from
        // another page of the motif: they must agree too
        if (distinct >= MinUnusualCells) all = Math.Min(all, distinctAgreeing / (double)distinct);
        return all;
    }

    /// <summary>Cells of the small picture across and down (<see cref="UnusualCells"/> lists them row by row).</summary>
    public const int Columns = Width / Cell, Rows = Height / Cell;

    /// <summary>Values of a signature (<see cref="Signature(byte[])"/>).</summary>
    public const int SignatureLength = Width / Cell * (Height / Cell) * 3;

    /// <summary>A page's signature for finding it by its looks: the mean colours of its cells, less their
    /// mean, to unit length (so a light that scales and washes all channels alike leaves it unchanged).</summary>
    public static float[] Signature(byte[] thumbnail)
    {
        var seen = new bool[Width * Height];
        Array.Fill(seen, true);
        var values = new float[Bytes];
        for (var i = 0; i < Bytes; i++) values[i] = thumbnail[i];
        return Signature(values, seen)!;
    }

    /// <summary>The signature of what the picture shows where <paramref name="h"/> puts the page, or null
    /// when part of the page lies outside the picture.</summary>
    public static float[]? Signature(FramePyramid frame, double[] h, int pageWidth, int pageHeight) =>
        Sample(frame, h, pageWidth, pageHeight) is var (sampled, seen) ? Signature(sampled, seen) : null;

    private static float[]? Signature(float[] colours, bool[] seen)
    {
        const int columns = Width / Cell;
        var sums = new double[SignatureLength];
        var counts = new int[SignatureLength / 3];
        for (var v = 0; v < Height; v++)
        {
            for (var u = 0; u < Width; u++)
            {
                if (!seen[v * Width + u]) continue;
                var cell = v / Cell * columns + u / Cell;
                counts[cell]++;
                for (var c = 0; c < 3; c++) sums[cell * 3 + c] += colours[(v * Width + u) * 3 + c];
            }
        }
        if (counts.Any(n => n < Cell * Cell / 2)) return null;
        for (var i = 0; i < sums.Length; i++) sums[i] /= counts[i / 3];
        var mean = sums.Average();
        var norm = Math.Sqrt(sums.Sum(x => (x - mean) * (x - mean)));
        var signature = new float[SignatureLength];
        if (norm < 1e-6) return signature;
        for (var i = 0; i < sums.Length; i++) signature[i] = (float)((sums[i] - mean) / norm);
        return signature;
    }

    // the picture sampled onto the page's small picture through h: colours, and which samples fell inside
    private static (float[] Sampled, bool[] Seen)? Sample(FramePyramid frame, double[] h, int pageWidth, int pageHeight)
    {
        if (frame.TryKept(h, pageWidth, pageHeight, out var kept)) return kept;
        var samples = SampleAnew(frame, h, pageWidth, pageHeight);
        frame.Keep(h, pageWidth, pageHeight, samples);
        return samples;
    }

    private static (float[] Sampled, bool[] Seen)? SampleAnew(FramePyramid frame, double[] h, int pageWidth, int pageHeight)
    {
        // the page's height in the picture picks the pyramid level whose scale is nearest the thumbnail's
        var corners = GeometricVerifier.ProjectCorners(h, pageWidth, pageHeight);
        if (corners is null) return null;
        var heightPx = Math.Max(Distance(corners[0], corners[3]), Distance(corners[1], corners[2]));
        var level = frame.LevelFor(heightPx / Height);
        var (pixels, w, ht) = frame.Levels[level];
        var scale = 1.0 / (1 << level);
        double sx = pageWidth / (double)Width, sy = pageHeight / (double)Height;
        var sampled = new float[Bytes];
        var seen = new bool[Width * Height];
        for (var v = 0; v < Height; v++)
        {
            var py = (v + 0.5) * sy - 0.5;
            for (var u = 0; u < Width; u++)
            {
                var px = (u + 0.5) * sx - 0.5;
                var z = h[6] * px + h[7] * py + h[8];
                if (z <= 1e-9) continue;
                var fx = ((h[0] * px + h[1] * py + h[2]) / z + 0.5) * scale - 0.5;
                var fy = ((h[3] * px + h[4] * py + h[5]) / z + 0.5) * scale - 0.5;
                if (fx < 0 || fy < 0 || fx > w - 1.001 || fy > ht - 1.001) continue;
                int x0 = (int)fx, y0 = (int)fy;
                float ax = (float)(fx - x0), ay = (float)(fy - y0);
                var i00 = (y0 * w + x0) * 3;
                var i10 = i00 + 3;
                var i01 = i00 + w * 3;
                var i11 = i01 + 3;
                var at = (v * Width + u) * 3;
                for (var c = 0; c < 3; c++)
                {
                    var top = pixels[i00 + c] + ax * (pixels[i10 + c] - pixels[i00 + c]);
                    var bottom = pixels[i01 + c] + ax * (pixels[i11 + c] - pixels[i01 + c]);
                    sampled[at + c] = top + ay * (bottom - top);
                }
                seen[v * Width + u] = true;
            }
        }
        return (sampled, seen);
    }

    /// <summary>How much of the picture's colour one light model (the page's colours times a gain plus a
    /// wash, the same for all three channels) over the whole part in view explains: R squared of the
    /// samples' channels, clipped samples left out; NaN when not in view. A finer measure than
    /// <see cref="Agreement"/> between pages that agree cell by cell, such as the same shapes in other
    /// colours, whose every cell of paper and many edges agree.</summary>
    public static double ColourFit(FramePyramid frame, byte[] thumbnail, double[] h, int pageWidth, int pageHeight)
    {
        if (Sample(frame, h, pageWidth, pageHeight) is not var (sampled, seen)) return double.NaN;
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0, syy = 0;
        for (var i = 0; i < seen.Length; i++)
        {
            if (!seen[i] || sampled[i * 3] >= Clipped || sampled[i * 3 + 1] >= Clipped || sampled[i * 3 + 2] >= Clipped) continue;
            for (var c = 0; c < 3; c++)
            {
                double x = thumbnail[i * 3 + c], y = sampled[i * 3 + c];
                n++; sx += x; sy += y; sxx += x * x; sxy += x * y; syy += y * y;
            }
        }
        if (n < 3) return double.NaN;
        var vx = sxx - sx * sx / n;
        var vy = syy - sy * sy / n;
        var cxy = sxy - sx * sy / n;
        return vx <= 0 || vy <= 0 ? 0 : cxy * cxy / (vx * vy);
    }

    /// <summary>The <see cref="DetailCorrelation"/> of the picture where <paramref name="h"/> puts the page (NaN: not in view).</summary>
    public static double Detail(FramePyramid frame, byte[] thumbnail, double[] h, int pageWidth, int pageHeight) =>
        Sample(frame, h, pageWidth, pageHeight) is var (sampled, seen) ? DetailCorrelation(thumbnail, sampled, seen) : double.NaN;

    /// <summary>How well the picture's detail follows the page's: the correlation of their grey levels
    /// less each one's local mean (over <see cref="DetailWindow"/> samples square), which takes away
    /// smooth light (glare, vignetting, torch) and leaves edges, titles and pictures where they lie on
    /// the page. A page of one motif and another of the motif differ here by where their titles lie.
    /// 1 when the page has hardly any detail at this scale.</summary>
    public static double DetailCorrelation(byte[] page, float[] picture, bool[] seen)
    {
        var a = new double[Width * Height];
        var b = new double[Width * Height];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = (page[i * 3] + page[i * 3 + 1] + page[i * 3 + 2]) / 3.0;
            b[i] = (picture[i * 3] + picture[i * 3 + 1] + picture[i * 3 + 2]) / 3.0;
        }
        // integral images of the seen samples, their grey levels in page and picture
        const int stride = Width + 1;
        var count = new double[stride * (Height + 1)];
        var sumA = new double[count.Length];
        var sumB = new double[count.Length];
        for (var v = 0; v < Height; v++)
        {
            for (var u = 0; u < Width; u++)
            {
                var i = v * Width + u;
                var k = (v + 1) * stride + u + 1;
                var n = seen[i] ? 1.0 : 0.0;
                count[k] = n + count[k - 1] + count[k - stride] - count[k - stride - 1];
                sumA[k] = n * a[i] + sumA[k - 1] + sumA[k - stride] - sumA[k - stride - 1];
                sumB[k] = n * b[i] + sumB[k - 1] + sumB[k - stride] - sumB[k - stride - 1];
            }
        }
        const int r = DetailWindow / 2;
        double ab = 0, aa = 0, bb = 0;
        for (var v = 0; v < Height; v++)
        {
            for (var u = 0; u < Width; u++)
            {
                var i = v * Width + u;
                if (!seen[i] || picture[i * 3] >= Clipped || picture[i * 3 + 1] >= Clipped || picture[i * 3 + 2] >= Clipped) continue;
                int x0 = Math.Max(0, u - r), x1 = Math.Min(Width, u + r + 1), y0 = Math.Max(0, v - r), y1 = Math.Min(Height, v + r + 1);
                double Box(double[] t) => t[y1 * stride + x1] - t[y0 * stride + x1] - t[y1 * stride + x0] + t[y0 * stride + x0];
                var n = Box(count);
                if (n < 1) continue;
                var da = a[i] - Box(sumA) / n;
                var db = b[i] - Box(sumB) / n;
                ab += da * db;
                aa += da * da;
                bb += db * db;
            }
        }
        var samples = count[^1];
        if (samples < 1 || Math.Sqrt(aa / samples) < MinDetail) return 1;
        return bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    // cells of which a good part is far in colour from the page's median colour: on a page mostly of
    // one look (a repeated motif, one ground) they are what sets it apart, such as its title; on a
    // varied page there are none or many, and the rule is left out
    public static bool[] UnusualCells(byte[] page)
    {
        const int columns = Width / Cell, rows = Height / Cell;
        var median = new int[3];
        var values = new byte[Width * Height];
        for (var c = 0; c < 3; c++)
        {
            for (var i = 0; i < values.Length; i++) values[i] = page[i * 3 + c];
            Array.Sort(values);
            median[c] = values[values.Length / 2];
        }
        var far = new int[columns * rows];
        for (var v = 0; v < Height; v++)
        {
            for (var u = 0; u < Width; u++)
            {
                var at = (v * Width + u) * 3;
                var distance = Math.Abs(page[at] - median[0]) + Math.Abs(page[at + 1] - median[1]) + Math.Abs(page[at + 2] - median[2]);
                if (distance > UnusualDistance) far[v / Cell * columns + u / Cell]++;
            }
        }
        var unusual = far.Select(n => n >= Cell * Cell / 4).ToArray();
        if (unusual.Count(x => x) > unusual.Length / 4) Array.Clear(unusual);
        // a motif of two far colours (white on a saturated ground) has far pixels in every cell: the
        // cells are then compared with each other instead
        return Array.IndexOf(unusual, true) >= 0 ? unusual : UnlikeTheMotif(page);
    }

    // on a page where most cells look alike (a motif finer than a cell on one ground: the same mean
    // colours and the same contrast in each), the cells that look otherwise, such as a title's card;
    // none on a page of varied cells, or when too many look otherwise
    internal static bool[] UnlikeTheMotif(byte[] page)
    {
        const int columns = Width / Cell, rows = Height / Cell, cells = columns * rows;
        // each cell's mean blue, green and red and the spread of its grey levels
        var looks = new double[cells, 4];
        for (var cy = 0; cy < rows; cy++)
        {
            for (var cx = 0; cx < columns; cx++)
            {
                double b = 0, g = 0, r = 0, grey = 0, greySquares = 0;
                for (var v = cy * Cell; v < cy * Cell + Cell; v++)
                {
                    for (var u = cx * Cell; u < cx * Cell + Cell; u++)
                    {
                        var at = (v * Width + u) * 3;
                        b += page[at];
                        g += page[at + 1];
                        r += page[at + 2];
                        var y = (page[at] + page[at + 1] + page[at + 2]) / 3.0;
                        grey += y;
                        greySquares += y * y;
                    }
                }
                const int n = Cell * Cell;
                var c = cy * columns + cx;
                looks[c, 0] = b / n;
                looks[c, 1] = g / n;
                looks[c, 2] = r / n;
                looks[c, 3] = Math.Sqrt(Math.Max(0, greySquares / n - grey / n * (grey / n)));
            }
        }
        var typical = new double[4];
        var column = new double[cells];
        for (var k = 0; k < 4; k++)
        {
            for (var c = 0; c < cells; c++) column[c] = looks[c, k];
            Array.Sort(column);
            typical[k] = column[cells / 2];
        }
        var distance = new double[cells];
        for (var c = 0; c < cells; c++)
            for (var k = 0; k < 4; k++) distance[c] += Math.Abs(looks[c, k] - typical[k]);
        var unlike = new bool[cells];
        if (distance.Count(d => d <= AlikeDistance) < cells * 3 / 4) return unlike;
        for (var c = 0; c < cells; c++) unlike[c] = distance[c] >= UnlikeDistance;
        if (unlike.Count(x => x) > cells / 4) Array.Clear(unlike);
        return unlike;
    }

    // how far a cell's looks (mean colours and grey spread, summed) may be from the typical cell's to be
    // alike, and must be to be unlike
    private const double AlikeDistance = 40, UnlikeDistance = 90;

    // a flat, pale, colourless cell of the page: paper with nothing printed on it
    private static bool IsBarePaper(byte[] page, int cx, int cy)
    {
        double sum = 0, sumSquares = 0;
        int lowest = 255, highest = 0;
        for (var v = cy; v < cy + Cell; v++)
        {
            for (var u = cx; u < cx + Cell; u++)
            {
                var at = (v * Width + u) * 3;
                int b = page[at], g = page[at + 1], r = page[at + 2];
                var grey = (b + g + r) / 3.0;
                sum += grey;
                sumSquares += grey * grey;
                lowest = Math.Min(lowest, Math.Min(b, Math.Min(g, r)));
                highest = Math.Max(highest, Math.Max(b, Math.Max(g, r)));
            }
        }
        const int n = Cell * Cell;
        var mean = sum / n;
        return Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean)) < FlatDeviation && mean > 200 && highest - lowest < 40;
    }

    // whether the part of the page in view has the page's colours. Light of one colour acts on each
    // pixel as a gain and a wash, the same for all three channels (room light, torch, vignetting, the
    // lamp's glare), so a pixel's departure from its own grey, its chroma, is the page's chroma times a
    // positive gain: the chroma of picture and page must correlate over the part in view, whatever the
    // wash. Pages of the same shapes in other colours, or the same drawing on another ground, do not.
    // Clipped pixels carry no chroma and are left out. On a page with hardly any colour the test falls
    // back to the picture's balance of colours as a whole.
    private static bool SameBalance(byte[] page, float[] picture, bool[] seen)
    {
        // chroma is compared on blocks of 4 x 4 samples: a fine motif aliases in single samples
        const int block = 4;
        double dot = 0, pageEnergy = 0, pictureEnergy = 0;
        var n = 0;
        Span<double> pageSum = stackalloc double[3];
        Span<double> pictureSum = stackalloc double[3];
        Span<double> a = stackalloc double[3];
        Span<double> b = stackalloc double[3];
        for (var by = 0; by < Height; by += block)
        {
            for (var bx = 0; bx < Width; bx += block)
            {
                a.Clear();
                b.Clear();
                var count = 0;
                var clipped = false;
                for (var v = by; v < by + block; v++)
                {
                    for (var u = bx; u < bx + block; u++)
                    {
                        var i = v * Width + u;
                        if (!seen[i]) continue;
                        var at = i * 3;
                        for (var c = 0; c < 3; c++)
                        {
                            a[c] += page[at + c];
                            b[c] += picture[at + c];
                            clipped |= picture[at + c] >= Clipped;
                        }
                        count++;
                    }
                }
                if (count == 0) continue;
                for (var c = 0; c < 3; c++)
                {
                    pageSum[c] += a[c];
                    pictureSum[c] += b[c];
                }
                if (clipped || count < block * block / 2) continue;
                double pg = (a[0] + a[1] + a[2]) / 3, qg = (b[0] + b[1] + b[2]) / 3;
                for (var c = 0; c < 3; c++)
                {
                    double x = (a[c] - pg) / count, y = (b[c] - qg) / count;
                    dot += x * y;
                    pageEnergy += x * x;
                    pictureEnergy += y * y;
                }
                n++;
            }
        }
        if (n > 0 && Math.Sqrt(pageEnergy / (3.0 * n)) >= MinChroma)
            return dot > 0 && dot / Math.Sqrt(pageEnergy * pictureEnergy) >= MinChromaCorrelation;
        double pageTotal = pageSum[0] + pageSum[1] + pageSum[2], pictureTotal = pictureSum[0] + pictureSum[1] + pictureSum[2];
        if (pageTotal <= 0 || pictureTotal <= 0) return true;
        for (var c = 0; c < 3; c++)
            if (Math.Abs(pageSum[c] / pageTotal - pictureSum[c] / pictureTotal) > BalanceTolerance) return false;
        return true;
    }

    // null: too little of the cell in view
    private static bool? CellAgrees(byte[] page, float[] picture, bool[] seen, int cx, int cy)
    {
        int n = 0;
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        Span<double> pageMean = stackalloc double[3];
        Span<double> pictureMean = stackalloc double[3];
        for (var v = cy; v < cy + Cell; v++)
        {
            for (var u = cx; u < cx + Cell; u++)
            {
                if (!seen[v * Width + u]) continue;
                var at = (v * Width + u) * 3;
                for (var c = 0; c < 3; c++)
                {
                    double x = page[at + c], y = picture[at + c];
                    sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y;
                    pageMean[c] += x;
                    pictureMean[c] += y;
                }
                n++;
            }
        }
        if (n < Cell * Cell * 3 / 4) return null;
        var m = 3.0 * n;
        var varX = sxx / m - sx / m * (sx / m);
        var varY = syy / m - sy / m * (sy / m);
        var cov = sxy / m - sx / m * (sy / m);
        if (Math.Sqrt(Math.Max(0, varX)) < FlatDeviation)
        {
            // flat on the page: flat in the picture too, of the same hue
            var pageSum = pageMean[0] + pageMean[1] + pageMean[2];
            var pictureSum = pictureMean[0] + pictureMean[1] + pictureMean[2];
            if (pictureSum < 3 * n * 12) return false; // black where the page is not
            // the same hue: light scales a colour's departure from its grey and washes its grey, so the
            // picture's chroma is the page's times a gain (a wash towards white, as glare, keeps it)
            Span<double> u = stackalloc double[3];
            Span<double> w = stackalloc double[3];
            double pageGrey = pageSum / (3.0 * n), pictureGrey = pictureSum / (3.0 * n), uu = 0, uw = 0;
            for (var c = 0; c < 3; c++)
            {
                u[c] = pageMean[c] / n - pageGrey;
                w[c] = pictureMean[c] / n - pictureGrey;
                uu += u[c] * u[c];
                uw += u[c] * w[c];
            }
            var gain = uu > 16 ? Math.Clamp(uw / uu, 0, 1.5) : Math.Clamp(pictureGrey / Math.Max(1, pageGrey), 0, 1.5);
            double residual = 0;
            for (var c = 0; c < 3; c++) residual += (w[c] - gain * u[c]) * (w[c] - gain * u[c]);
            if (Math.Sqrt(residual) > HueTolerance * Math.Max(pictureGrey, 0.3 * gain * Math.Sqrt(uu) / HueTolerance)) return false;
            if (uu > 16 * 16 && gain < 0.25) return false; // a colour washed out to grey is no match
            var level = sy / m;
            return Math.Sqrt(Math.Max(0, varY)) < Math.Max(FlatDeviation + 3, 0.1 * level);
        }
        if (cov <= 0 || varY <= 1e-6) return false;
        var explained = cov * cov / (varX * varY);
        return explained >= MinExplained;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
