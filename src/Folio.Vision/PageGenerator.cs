namespace Folio.Vision;

using OpenCvSharp;

/// <summary>Draws magazine-like pages from a seed: a coloured masthead, a headline, pictures made of
/// overlapping shapes on gradients, columns of body text, colour blocks with pull quotes and a footer.
/// The same seed always gives the same page; different seeds give pages that share the typography but
/// not the layout or the pictures, which is what a real magazine's pages are like for recognition.
/// Used for the sample pages under content/pages/ and for the extra pages of the large benchmarks.</summary>
public static class PageGenerator
{
    public const int DefaultWidth = 800;
    public const int DefaultHeight = 1100;

    private static readonly string[] Words =
    [
        "the", "city", "light", "morning", "river", "market", "music", "garden", "stone", "coffee", "night",
        "harbour", "paper", "window", "season", "travel", "street", "summer", "winter", "colour", "table",
        "story", "voice", "bridge", "festival", "kitchen", "island", "theatre", "museum", "forest", "station",
        "and", "of", "in", "with", "a", "for", "from", "under", "over", "between", "after", "before", "new",
        "old", "quiet", "bright", "golden", "silver", "local", "open", "late", "early", "little", "grand",
    ];

    private static readonly string[] Mastheads = ["FOLIO", "WEEKEND", "THE CITY", "PAGES", "LOOKOUT", "TABLE", "ATLAS", "ENCORE"];

    /// <summary>A page as JPEG bytes (quality 90).</summary>
    public static byte[] DrawJpeg(int seed, string headline, int width = DefaultWidth, int height = DefaultHeight)
    {
        using var page = Draw(seed, headline, width, height);
        Cv2.ImEncode(".jpg", page, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        return bytes;
    }

    /// <summary>Writes a page picture to <paramref name="path"/> (JPEG or PNG by its extension).</summary>
    public static void Write(string path, int seed, string headline, int width = DefaultWidth, int height = DefaultHeight)
    {
        using var page = Draw(seed, headline, width, height);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!Cv2.ImWrite(path, page, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90)))
            throw new IOException($"could not write page picture {path}");
    }

    internal static Mat Draw(int seed, string headline, int width, int height)
    {
        var random = new Random(seed);
        var paper = new Scalar(232 + random.Next(18), 236 + random.Next(16), 240 + random.Next(14));
        var page = new Mat(height, width, MatType.CV_8UC3, paper);
        var s = width / 800.0;
        var accent = Bright(random);
        var margin = (int)(40 * s);

        // masthead band with the magazine's name and the issue line
        var bandHeight = (int)((70 + random.Next(40)) * s);
        page.Rectangle(new Rect(0, 0, width, bandHeight), accent, -1);
        var masthead = Mastheads[random.Next(Mastheads.Length)];
        page.PutText(masthead, new Point(margin, bandHeight - (int)(18 * s)), HersheyFonts.HersheyTriplex, 1.9 * s, Scalar.White, (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
        page.PutText($"No. {10 + random.Next(90)}  -  {Words[random.Next(Words.Length)].ToUpperInvariant()} ISSUE", new Point(width - (int)(300 * s), bandHeight - (int)(20 * s)),
            HersheyFonts.HersheySimplex, 0.55 * s, Scalar.White, 1, LineTypes.AntiAlias);

        // headline, wrapped into at most two lines
        var y = bandHeight + (int)(60 * s);
        foreach (var line in Wrap(headline.ToUpperInvariant(), 18).Take(2))
        {
            page.PutText(line, new Point(margin, y), HersheyFonts.HersheyDuplex, 1.55 * s, new Scalar(30, 30, 30), (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
            y += (int)(55 * s);
        }
        page.Line(new Point(margin, y - (int)(30 * s)), new Point(width - margin, y - (int)(30 * s)), accent, (int)Math.Max(2, 3 * s));

        // the body: a grid of blocks, each a picture, a text column or a colour block
        var top = y;
        var bottom = height - (int)(60 * s);
        var columns = 2 + random.Next(2);
        var gutter = (int)(18 * s);
        var columnWidth = (width - 2 * margin - (columns - 1) * gutter) / columns;
        for (var c = 0; c < columns; c++)
        {
            var x = margin + c * (columnWidth + gutter);
            var cy = top;
            while (cy < bottom - 40 * s)
            {
                var remaining = bottom - cy;
                var kind = random.Next(10);
                var blockHeight = Math.Min(remaining, (int)((120 + random.Next(220)) * s));
                var block = new Rect(x, cy, columnWidth, blockHeight);
                if (kind < 4) DrawPicture(page, block, random);
                else if (kind < 5) DrawColourBlock(page, block, random, s);
                else DrawText(page, block, random, s);
                cy += blockHeight + (int)(16 * s);
            }
        }

        // footer with page number and a thin rule
        page.Line(new Point(margin, height - (int)(42 * s)), new Point(width - margin, height - (int)(42 * s)), new Scalar(90, 90, 90), 1);
        page.PutText($"{masthead.ToLowerInvariant()}  |  {12 + random.Next(180)}", new Point(margin, height - (int)(18 * s)), HersheyFonts.HersheySimplex, 0.5 * s, new Scalar(70, 70, 70), 1, LineTypes.AntiAlias);
        return page;
    }

    private static Scalar Bright(Random random)
    {
        // a saturated colour: one channel low, one high, one anywhere
        var channels = new[] { 30.0 + random.Next(60), 170.0 + random.Next(80), random.Next(256) };
        random.Shuffle(channels);
        return new Scalar(channels[0], channels[1], channels[2]);
    }

    private static void DrawPicture(Mat page, Rect block, Random random)
    {
        using var picture = new Mat(page, block);
        var a = Bright(random);
        var b = Bright(random);
        var h = block.Height;
        for (var row = 0; row < h; row++)
        {
            var t = row / (double)Math.Max(1, h - 1);
            picture.Line(new Point(0, row), new Point(block.Width, row), new Scalar(a.Val0 * (1 - t) + b.Val0 * t, a.Val1 * (1 - t) + b.Val1 * t, a.Val2 * (1 - t) + b.Val2 * t));
        }
        var shapes = 14 + random.Next(18);
        for (var i = 0; i < shapes; i++)
        {
            var colour = random.Next(4) == 0 ? new Scalar(random.Next(60), random.Next(60), random.Next(60)) : Bright(random);
            var cx = random.Next(block.Width);
            var cy = random.Next(h);
            var size = 6 + random.Next(Math.Max(8, Math.Min(block.Width, h) / 3));
            switch (random.Next(4))
            {
                case 0:
                    picture.Circle(new Point(cx, cy), size / 2, colour, random.Next(3) == 0 ? 3 : -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    picture.Rectangle(new Rect(cx - size / 2, cy - size / 3, size, size * 2 / 3), colour, -1);
                    break;
                case 2:
                    var points = Enumerable.Range(0, 3 + random.Next(4))
                        .Select(_ => new Point(cx + random.Next(-size, size), cy + random.Next(-size, size))).ToArray();
                    picture.FillPoly(new[] { points }, colour, LineTypes.AntiAlias);
                    break;
                default:
                    picture.Line(new Point(cx, cy), new Point(cx + random.Next(-size, size) * 2, cy + random.Next(-size, size)), colour, 2 + random.Next(4), LineTypes.AntiAlias);
                    break;
            }
        }
        page.Rectangle(block, new Scalar(40, 40, 40), 1);
    }

    private static void DrawColourBlock(Mat page, Rect block, Random random, double s)
    {
        var colour = Bright(random);
        page.Rectangle(block, colour, -1);
        var quote = string.Join(' ', Enumerable.Range(0, 6 + random.Next(6)).Select(_ => Words[random.Next(Words.Length)]));
        var y = block.Y + (int)(34 * s);
        foreach (var line in Wrap("\"" + quote + "\"", Math.Max(8, block.Width / (int)(15 * s))))
        {
            if (y > block.Bottom - 10 * s) break;
            page.PutText(line, new Point(block.X + (int)(12 * s), y), HersheyFonts.HersheyComplex | HersheyFonts.Italic, 0.75 * s, Scalar.White, (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
            y += (int)(30 * s);
        }
    }

    private static void DrawText(Mat page, Rect block, Random random, double s)
    {
        var lineHeight = (int)(17 * s);
        var ink = new Scalar(35, 35, 35);
        var y = block.Y + lineHeight;
        if (random.Next(3) == 0)
        {
            var sub = Words[random.Next(Words.Length)] + " " + Words[random.Next(Words.Length)];
            page.PutText(sub.ToUpperInvariant(), new Point(block.X, y), HersheyFonts.HersheyDuplex, 0.7 * s, ink, (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
            y += (int)(26 * s);
        }
        var charsPerLine = Math.Max(8, block.Width / (int)Math.Max(1, 8.2 * s));
        while (y < block.Bottom)
        {
            var words = new List<string>();
            var length = 0;
            while (true)
            {
                var word = Words[random.Next(Words.Length)];
                if (length + word.Length + 1 > charsPerLine) break;
                words.Add(word);
                length += word.Length + 1;
            }
            // the last line of a paragraph is short
            if (random.Next(7) == 0) words = words.Take(Math.Max(1, words.Count / 2)).ToList();
            page.PutText(string.Join(' ', words), new Point(block.X, y), HersheyFonts.HersheySimplex, 0.42 * s, ink, 1, LineTypes.AntiAlias);
            y += lineHeight;
        }
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        if (line.Length > 0) yield return line;
    }
}
