namespace Folio.Vision;

using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>Draws magazine-like pages from a seed: a coloured masthead, a headline, pictures made of
/// overlapping shapes on gradients, columns of body text, colour blocks with pull quotes and a footer.
/// The same seed always gives the same page; different seeds give pages that share the typography but
/// not the layout or the pictures, which is what a real magazine's pages are like for recognition.
/// Used for the sample pages under content/pages/ and for the extra pages of the large benchmarks.</summary>
public static class PageGenerator
{
    /// <summary>
    /// PageRecognizer takes a page's proportions from these two (800 / 1100, about 0.727) when it
    /// views an outline head-on or tries its turns, so changing them changes recognition as well as
    /// the drawn pages.
    /// </summary>
    public const int DefaultWidth = 800;
    public const int DefaultHeight = 1100;

    /// <summary>
    /// Both the order and the number of words matter: they are picked by random index, and
    /// Typography.Choose makes one draw per word, so an edit here changes existing seeds' pages.
    /// </summary>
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
        // The full path is taken first because a bare file name has no directory part; the folder
        // is created because ImWrite does not make one.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // ImWrite can report failure by returning false, which would otherwise pass unnoticed and
        // leave no picture.
        if (!Cv2.ImWrite(path, page, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90)))
            throw new IOException($"could not write page picture {path}");
    }

    /// <summary>
    /// With no content generator, one Random serves both layout and blocks, so their draws
    /// interleave in a single sequence.
    /// </summary>
    internal static Mat Draw(int seed, string headline, int width, int height) => DrawMagazine(new Random(seed), null, headline, width, height);

    // the layout (paper, masthead, faces, grid, block kinds) comes from layout; the pictures, quotes and
    // text of the blocks from content, or from layout too when content is null
    private static Mat DrawMagazine(Random layout, Random? content, string headline, int width, int height)
    {
        var random = layout;
        // When content is given, filling a block takes nothing from layout, which is how template
        // variants keep one grid while their pictures and text differ. When it is null, both names
        // refer to the same generator.
        var fill = content ?? layout;
        var paper = new Scalar(232 + random.Next(18), 236 + random.Next(16), 240 + random.Next(14));
        var page = new Mat(height, width, MatType.CV_8UC3, paper);
        // Lengths below are written for a page 800 wide and multiplied by s: a margin of 40
        // becomes 20 on a page 400 wide. Height does not enter s; a taller page gets more blocks,
        // not larger type.
        var s = width / 800.0;
        var accent = Bright(random);
        var margin = (int)((30 + random.Next(26)) * s);
        var type = Typography.Choose(random, s);

        // masthead band with the magazine's name and the issue line
        var bandHeight = (int)((70 + random.Next(40)) * s);
        page.Rectangle(new Rect(0, 0, width, bandHeight), accent, -1);
        // Kept in a variable because the footer repeats this name.
        var masthead = Mastheads[random.Next(Mastheads.Length)];
        // the title's face, size and place vary from page to page, as between sections and magazines
        Span<HersheyFonts> titleFaces = [HersheyFonts.HersheyTriplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyScriptComplex];
        var titleFace = titleFaces[random.Next(titleFaces.Length)];
        page.PutText(masthead, new Point(margin + random.Next((int)(120 * s)), bandHeight - (int)(18 * s)), titleFace, (1.5 + random.NextDouble() * 0.7) * s, Scalar.White, (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
        // Two pages in three carry the issue line. On the others its draws are not made either, so
        // the rest of the sequence shifts.
        if (random.Next(3) > 0)
        {
            page.PutText($"No. {10 + random.Next(90)}  -  {Words[random.Next(Words.Length)].ToUpperInvariant()} ISSUE", new Point(width - (int)((260 + random.Next(80)) * s), bandHeight - (int)((14 + random.Next(20)) * s)),
                HersheyFonts.HersheySimplex, (0.45 + random.NextDouble() * 0.2) * s, Scalar.White, 1, LineTypes.AntiAlias);
        }

        // headline, wrapped into at most two lines
        Span<HersheyFonts> headFaces = [HersheyFonts.HersheyDuplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheySimplex];
        var headFace = headFaces[random.Next(headFaces.Length)];
        var headScale = (1.25 + random.NextDouble() * 0.5) * s;
        // The scale runs from 1.25 to just under 1.75 at s = 1, which gives a line step of 45 to
        // 62 pixels.
        var headLine = (int)(headScale * 36);
        var y = bandHeight + (int)((45 + random.Next(30)) * s);
        var headIndent = margin + random.Next((int)(40 * s));
        // headScale already contains s, so multiplying by s cancels it and the limit is the same
        // at any page size: 26 / 1.25 gives 20 characters, a scale near 1.75 gives 14. Words
        // beyond the second line are dropped.
        foreach (var line in Wrap(headline.ToUpperInvariant(), (int)(26 / headScale * s)).Take(2))
        {
            page.PutText(line, new Point(headIndent, y), headFace, headScale, new Scalar(30, 30, 30), (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
            y += headLine;
        }
        // The loop has left y one step past the last baseline, so the rule goes 30 back up: with a
        // step of 45 it lies 15 below the text.
        page.Line(new Point(margin, y - (int)(30 * s)), new Point(width - margin, y - (int)(30 * s)), accent, (int)Math.Max(2, 3 * s));

        // the body: a grid of blocks, each a picture, a text column or a colour block
        var top = y;
        var bottom = height - (int)(60 * s);
        var columns = 2 + random.Next(2);
        var gutter = (int)((12 + random.Next(18)) * s);
        // Whole-number division leaves any spare pixels at the right: margin 40, gutter 20 and 3
        // columns give (800 - 80 - 40) / 3 = 226, with 2 over.
        var columnWidth = (width - 2 * margin - (columns - 1) * gutter) / columns;
        for (var c = 0; c < columns; c++)
        {
            var x = margin + c * (columnWidth + gutter);
            var cy = top;
            // A strip of 40 or less at the foot of a column stays blank instead of holding a
            // sliver of a block.
            while (cy < bottom - 40 * s)
            {
                var remaining = bottom - cy;
                var kind = random.Next(10);
                // Capping at the remaining height keeps the block above the footer and inside the
                // page, which DrawPicture needs to cut its view. Uncapped heights run from 120 to
                // 339 at s = 1.
                var blockHeight = Math.Min(remaining, (int)((120 + random.Next(220)) * s));
                var block = new Rect(x, cy, columnWidth, blockHeight);
                // Of the ten values of kind, four give a picture, one a colour block and five
                // text. The kind comes from layout, the block's inside from fill.
                if (kind < 4) DrawPicture(page, block, fill);
                else if (kind < 5) DrawColourBlock(page, block, fill, s);
                else DrawText(page, block, fill, s, type);
                cy += blockHeight + (int)(16 * s);
            }
        }

        // footer with page number and a thin rule
        page.Line(new Point(margin, height - (int)(42 * s)), new Point(width - margin, height - (int)(42 * s)), new Scalar(90, 90, 90), 1);
        var folio = $"{masthead.ToLowerInvariant()}  |  {12 + random.Next(180)}";
        var footerX = random.Next(2) == 0 ? margin : width - margin - (int)(130 * s);
        page.PutText(folio, new Point(footerX, height - (int)(18 * s)), type.Font, type.Scale, new Scalar(70, 70, 70), 1, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>A page of <paramref name="family"/> drawn from <paramref name="seed"/>; pages of one seed
    /// and family share what the family shares (a template's layout, flat shapes) and differ by
    /// <paramref name="variant"/>. <see cref="PageFamily.Magazine"/> with variant 0 is <c>Draw(seed, headline)</c>.
    /// <see cref="PageFamily.RealPhoto"/> pages need photographs: see the overload that takes them.</summary>
    public static Mat DrawFamily(PageFamily family, int seed, int variant, string headline, int width = DefaultWidth, int height = DefaultHeight) =>
        DrawFamily(family, seed, variant, headline, [], width, height);

    /// <summary>As above; a <see cref="PageFamily.RealPhoto"/> page prints <paramref name="photos"/> (at
    /// least two parts of photographs: its large picture, then its smaller one), which the other
    /// families ignore. The same parts and seed always give the same page.</summary>
    public static Mat DrawFamily(PageFamily family, int seed, int variant, string headline, IReadOnlyList<PhotoCell> photos, int width = DefaultWidth, int height = DefaultHeight) => family switch
    {
        PageFamily.Magazine => Draw(seed, headline, width, height),
        PageFamily.Template => DrawMagazine(new Random(seed), new Random(StableSeed.Combine(seed, variant, 7)), headline, width, height),
        PageFamily.FlatColour => DrawFlat(seed, variant, width, height),
        PageFamily.Pattern => DrawPattern(seed, headline, width, height),
        PageFamily.Photo => DrawPhoto(seed, headline, width, height),
        PageFamily.Text => DrawRunningText(seed, headline, width, height),
        PageFamily.RealPhoto => DrawRealPhoto(seed, headline, photos ?? throw new ArgumentNullException(nameof(photos)), width, height),
        _ => throw new ArgumentOutOfRangeException(nameof(family), family, "no such page family"),
    };

    /// <summary>Writes a page of <paramref name="family"/> to <paramref name="path"/> (JPEG quality 90 or PNG by its extension).</summary>
    public static void WriteFamily(string path, PageFamily family, int seed, int variant, string headline, int width = DefaultWidth, int height = DefaultHeight) =>
        WriteFamily(path, family, seed, variant, headline, [], width, height);

    /// <summary>As above, a <see cref="PageFamily.RealPhoto"/> page printing <paramref name="photos"/>.</summary>
    public static void WriteFamily(string path, PageFamily family, int seed, int variant, string headline, IReadOnlyList<PhotoCell> photos, int width = DefaultWidth, int height = DefaultHeight)
    {
        using var page = DrawFamily(family, seed, variant, headline, photos, width, height);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!Cv2.ImWrite(path, page, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90)))
            throw new IOException($"could not write page picture {path}");
    }

    // a page of running text: a section line, a headline of one to three lines, a standfirst, then two
    // or three columns of body text in paragraphs (a drop cap, now and then a subhead), one small picture
    // with its caption in one column, and the footer
    private static Mat DrawRunningText(int seed, string headline, int width, int height)
    {
        var random = new Random(seed);
        var s = width / 800.0;
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(236 + random.Next(16), 240 + random.Next(14), 242 + random.Next(12)));
        var ink = new Scalar(30, 30, 30);
        var margin = (int)((40 + random.Next(30)) * s);
        var type = Typography.Choose(random, s);
        var accent = Bright(random);

        // the section line: a label over a rule
        var y = (int)((46 + random.Next(20)) * s);
        var section = $"{Mastheads[random.Next(Mastheads.Length)]}  /  {Words[random.Next(Words.Length)].ToUpperInvariant()}";
        page.PutText(section, new Point(margin, y), HersheyFonts.HersheyDuplex, 0.55 * s, accent, (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
        page.Line(new Point(margin, y + (int)(12 * s)), new Point(width - margin, y + (int)(12 * s)), ink, (int)Math.Max(1, 2 * s));

        // the headline, one to three lines
        Span<HersheyFonts> faces = [HersheyFonts.HersheyTriplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyDuplex];
        var face = faces[random.Next(faces.Length)];
        var scale = (1.2 + 0.6 * random.NextDouble()) * s;
        var wrapAt = Math.Max(8, (int)((width - 2 * margin) / (22 * scale)));
        y += (int)((40 + 36 * scale / s) * s);
        var words = headline.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        while (words.Count < 6 && random.Next(2) == 0) words.Add(Words[random.Next(Words.Length)]);
        foreach (var line in Wrap(string.Join(' ', words), wrapAt).Take(3))
        {
            page.PutText(random.Next(3) == 0 ? line.ToUpperInvariant() : line, new Point(margin, y), face, scale, ink, (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
            y += (int)(40 * scale);
        }

        // the standfirst, in italics
        var standfirst = string.Join(' ', Enumerable.Range(0, 12 + random.Next(10)).Select(_ => Words[random.Next(Words.Length)]));
        foreach (var line in Wrap(standfirst, Math.Max(10, (int)((width - 2 * margin) / (13 * s)))).Take(2))
        {
            page.PutText(line, new Point(margin, y), HersheyFonts.HersheyComplex | HersheyFonts.Italic, 0.62 * s, new Scalar(70, 70, 70), 1, LineTypes.AntiAlias);
            y += (int)(26 * s);
        }
        y += (int)(12 * s);

        // the columns, one of which carries the picture
        var columns = 2 + random.Next(2);
        var gutter = (int)((16 + random.Next(14)) * s);
        var columnWidth = (width - 2 * margin - (columns - 1) * gutter) / columns;
        var bottom = height - (int)(56 * s);
        var pictureColumn = random.Next(columns);
        var pictureHeight = (int)((130 + random.Next(90)) * s);
        var pictureTop = y + random.Next(Math.Max(1, bottom - y - pictureHeight - (int)(30 * s)));
        for (var c = 0; c < columns; c++)
        {
            var x = margin + c * (columnWidth + gutter);
            if (c > 0 && random.Next(2) == 0) page.Line(new Point(x - gutter / 2, y), new Point(x - gutter / 2, bottom), new Scalar(150, 150, 150), 1);
            var cy = y;
            if (c == 0)
            {
                // a drop cap: a large letter beside the first lines
                var cap = ((char)('A' + random.Next(26))).ToString();
                page.PutText(cap, new Point(x, cy + (int)(44 * s)), HersheyFonts.HersheyTriplex, 1.9 * s, accent, (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
                DrawText(page, new Rect(x + (int)(46 * s), cy, columnWidth - (int)(46 * s), (int)(52 * s)), random, s, type, subheads: false);
                cy += (int)(56 * s);
            }
            while (cy < bottom - type.LineHeight)
            {
                if (c == pictureColumn && cy + type.LineHeight > pictureTop && cy < pictureTop + pictureHeight)
                {
                    var picture = new Rect(x, cy, columnWidth, Math.Min(pictureHeight, bottom - cy));
                    DrawPicture(page, picture, random);
                    cy += picture.Height + (int)(6 * s);
                    var caption = string.Join(' ', Enumerable.Range(0, 4 + random.Next(4)).Select(_ => Words[random.Next(Words.Length)]));
                    page.PutText(caption, new Point(x, cy + (int)(12 * s)), HersheyFonts.HersheySimplex | HersheyFonts.Italic, 0.38 * s, new Scalar(80, 80, 80), 1, LineTypes.AntiAlias);
                    cy += (int)(26 * s);
                    pictureTop = int.MaxValue;
                    continue;
                }
                // a paragraph up to the picture or the column's foot
                var lines = 3 + random.Next(9);
                var end = Math.Min(bottom, cy + lines * type.LineHeight);
                if (c == pictureColumn && pictureTop != int.MaxValue && cy < pictureTop) end = Math.Min(end, pictureTop);
                // a subhead over one paragraph in five
                if (end - cy >= type.LineHeight) DrawText(page, new Rect(x, cy, columnWidth, end - cy), random, s, type, subheads: random.Next(5) == 0);
                cy = end + type.LineHeight / 2;
                if (c == pictureColumn && pictureTop != int.MaxValue && cy >= pictureTop - type.LineHeight) cy = Math.Max(cy, pictureTop);
            }
        }
        page.Line(new Point(margin, height - (int)(40 * s)), new Point(width - margin, height - (int)(40 * s)), new Scalar(90, 90, 90), 1);
        page.PutText($"{section.ToLowerInvariant()}  |  {12 + random.Next(180)}", new Point(margin, height - (int)(18 * s)), type.Font, type.Scale, new Scalar(70, 70, 70), 1, LineTypes.AntiAlias);
        return page;
    }

    // a magazine page printing two parts of real photographs: the large one across the page under the
    // headline (or over the page's head, the headline on a band at its foot), the smaller one in a
    // column of text below
    private static Mat DrawRealPhoto(int seed, string headline, IReadOnlyList<PhotoCell> photos, int width, int height)
    {
        if (photos.Count < 2) throw new ArgumentException($"a real-photo page prints two parts of photographs; {photos.Count} given", nameof(photos));
        var random = new Random(seed);
        var s = width / 800.0;
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(234 + random.Next(18), 238 + random.Next(16), 240 + random.Next(14)));
        var ink = new Scalar(30, 30, 30);
        var margin = (int)((30 + random.Next(30)) * s);
        var type = Typography.Choose(random, s);
        var accent = Bright(random);
        Span<HersheyFonts> faces = [HersheyFonts.HersheyTriplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheySimplex];
        var face = faces[random.Next(faces.Length)];
        var scale = (1.1 + 0.5 * random.NextDouble()) * s;
        var heroHeight = (int)(height * (0.36 + 0.2 * random.NextDouble()));
        int y;
        if (random.Next(2) == 0)
        {
            // bled over the page's head, the headline on a band at its foot
            PrintPhoto(page, new Rect(0, 0, width, heroHeight), photos[0]);
            var band = (int)(64 * s);
            page.Rectangle(new Rect(0, heroHeight - band, width, band), random.Next(2) == 0 ? new Scalar(20, 20, 20) : accent, -1);
            page.PutText(Wrap(headline.ToUpperInvariant(), Math.Max(8, (int)((width - 2 * margin) / (21 * scale)))).First(), new Point(margin, heroHeight - band / 2 + (int)(12 * scale)), face, scale, Scalar.White, (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
            y = heroHeight + (int)(34 * s);
        }
        else
        {
            y = (int)((56 + random.Next(20)) * s);
            page.PutText(Mastheads[random.Next(Mastheads.Length)], new Point(margin, y), HersheyFonts.HersheyDuplex, 0.7 * s, accent, (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
            y += (int)(26 * s + 30 * scale);
            foreach (var line in Wrap(headline.ToUpperInvariant(), Math.Max(8, (int)((width - 2 * margin) / (21 * scale)))).Take(2))
            {
                page.PutText(line, new Point(margin, y), face, scale, ink, (int)Math.Max(2, 3 * s), LineTypes.AntiAlias);
                y += (int)(38 * scale);
            }
            PrintPhoto(page, new Rect(margin, y, width - 2 * margin, heroHeight), photos[0]);
            y += heroHeight + (int)(28 * s);
        }
        var caption = string.Join(' ', Enumerable.Range(0, 6 + random.Next(6)).Select(_ => Words[random.Next(Words.Length)]));
        page.PutText(caption, new Point(margin, y - (int)(10 * s)), HersheyFonts.HersheySimplex | HersheyFonts.Italic, 0.42 * s, new Scalar(80, 80, 80), 1, LineTypes.AntiAlias);
        y += (int)(8 * s);

        // two columns of text below; one holds the smaller picture
        var gutter = (int)((16 + random.Next(14)) * s);
        var columnWidth = (width - 2 * margin - gutter) / 2;
        var bottom = height - (int)(54 * s);
        var pictureColumn = random.Next(2);
        for (var c = 0; c < 2; c++)
        {
            var x = margin + c * (columnWidth + gutter);
            var cy = y;
            if (c == pictureColumn)
            {
                var pictureHeight = Math.Min(bottom - cy, (int)((bottom - y) * (0.45 + 0.3 * random.NextDouble())));
                var atTop = random.Next(2) == 0;
                var picture = new Rect(x, atTop ? cy : bottom - pictureHeight, columnWidth, pictureHeight);
                PrintPhoto(page, picture, photos[1]);
                if (atTop) cy += pictureHeight + (int)(16 * s);
                else bottom -= pictureHeight + (int)(16 * s);
            }
            if (bottom - cy >= type.LineHeight) DrawText(page, new Rect(x, cy, columnWidth, bottom - cy), random, s, type);
            bottom = height - (int)(54 * s);
        }
        page.Line(new Point(margin, height - (int)(40 * s)), new Point(width - margin, height - (int)(40 * s)), new Scalar(90, 90, 90), 1);
        page.PutText($"{Words[random.Next(Words.Length)]}  |  {12 + random.Next(180)}", new Point(width - margin - (int)(130 * s), height - (int)(18 * s)), type.Font, type.Scale, new Scalar(70, 70, 70), 1, LineTypes.AntiAlias);
        return page;
    }

    // the part of the photograph, cut to the block's proportions about its middle, scaled into the block
    private static void PrintPhoto(Mat page, Rect block, PhotoCell cell)
    {
        using var photo = Cv2.ImRead(cell.Photo.Path, ImreadModes.Color);
        if (photo.Empty()) throw new FileNotFoundException($"photograph {cell.Photo.Path} is missing or unreadable", cell.Photo.Path);
        var part = new Rect(cell.Column * photo.Width / cell.Columns, cell.Row * photo.Height / cell.Rows, photo.Width / cell.Columns, photo.Height / cell.Rows);
        var aspect = block.Width / (double)block.Height;
        var cut = part.Width / (double)part.Height > aspect
            ? new Rect(part.X + (part.Width - (int)(part.Height * aspect)) / 2, part.Y, (int)(part.Height * aspect), part.Height)
            : new Rect(part.X, part.Y + (part.Height - (int)(part.Width / aspect)) / 2, part.Width, (int)(part.Width / aspect));
        using var source = new Mat(photo, cut);
        using var target = new Mat(page, block);
        Cv2.Resize(source, target, block.Size, 0, 0, cut.Width > block.Width ? InterpolationFlags.Area : InterpolationFlags.Cubic);
    }

    // three to six large shapes in flat colours on plain paper; the shapes come from the seed, the colours
    // from the seed and the variant, so two variants differ only in colour
    private static Mat DrawFlat(int seed, int variant, int width, int height)
    {
        // Shapes and paper take their numbers from this generator and the colours from the other.
        // A colour drawn from this one would move the shapes that follow, and variants must agree
        // on those.
        var shapes = new Random(seed);
        var colours = new Random(StableSeed.Combine(seed, variant, 13));
        var paper = new Scalar(236 + shapes.Next(16), 238 + shapes.Next(14), 240 + shapes.Next(12));
        var page = new Mat(height, width, MatType.CV_8UC3, paper);
        var count = 3 + shapes.Next(4);
        for (var i = 0; i < count; i++)
        {
            var colour = Bright(colours);
            // Centres stay 15 to 85 percent across and 12 to 88 percent down, but a large shape
            // may still reach past the edge, where OpenCV clips it.
            var cx = (int)(width * (0.15 + 0.7 * shapes.NextDouble()));
            var cy = (int)(height * (0.12 + 0.76 * shapes.NextDouble()));
            var size = (int)(width * (0.18 + 0.3 * shapes.NextDouble()));
            switch (shapes.Next(3))
            {
                case 0:
                    page.Circle(new Point(cx, cy), size / 2, colour, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    page.Rectangle(new Rect(cx - size / 2, cy - size / 3, size, size * 2 / 3), colour, -1);
                    break;
                default:
                    // The third corner slides along the foot by a random amount so that triangles
                    // are not all symmetrical. The draw comes from shapes, so variants of a seed
                    // get the same triangle.
                    Point[] triangle = [new(cx, cy - size / 2), new(cx + size / 2, cy + size / 2), new(cx - size / 2 + shapes.Next(size / 2), cy + size / 3)];
                    page.FillPoly(new[] { triangle }, colour, LineTypes.AntiAlias);
                    break;
            }
        }
        return page;
    }

    // one motif tiled over the page on a coloured ground, with a small panel carrying the title
    private static Mat DrawPattern(int seed, string headline, int width, int height)
    {
        var random = new Random(seed);
        var ground = Bright(random);
        var page = new Mat(height, width, MatType.CV_8UC3, ground);
        var tile = 40 + random.Next(60);
        // White ink takes no further draws and dark ink takes three, so the two cases reach the
        // next line at different points of the sequence.
        var ink = random.Next(2) == 0 ? Scalar.White : new Scalar(random.Next(70), random.Next(70), random.Next(70));
        var second = Bright(random);
        var motif = random.Next(4);
        var stagger = random.Next(2) == 0;
        // The row that starts at or just beyond the foot is included so that the pattern has no
        // bare edge: with height 1100 and tile 50, rows run from 0 to 22.
        for (var row = 0; row * tile < height + tile; row++)
        {
            // Columns begin at -1 because staggered rows move right by half a tile. With tile 50,
            // column -1 of such a row is centred on x = 0 and fills the gap at the left.
            for (var col = -1; col * tile < width + tile; col++)
            {
                var x = col * tile + (stagger && row % 2 == 1 ? tile / 2 : 0) + tile / 2;
                var y = row * tile + tile / 2;
                switch (motif)
                {
                    case 0:
                        page.Circle(new Point(x, y), tile / 3, ink, -1, LineTypes.AntiAlias);
                        page.Circle(new Point(x, y), tile / 7, second, -1, LineTypes.AntiAlias);
                        break;
                    case 1:
                        // The corners stop 4 pixels short of the tile's edge, which keeps
                        // neighbouring diamonds apart.
                        Point[] diamond = [new(x, y - tile / 2 + 4), new(x + tile / 2 - 4, y), new(x, y + tile / 2 - 4), new(x - tile / 2 + 4, y)];
                        page.FillPoly(new[] { diamond }, ink, LineTypes.AntiAlias);
                        page.Rectangle(new Rect(x - tile / 10, y - tile / 10, tile / 5, tile / 5), second, -1);
                        break;
                    case 2:
                        page.Line(new Point(x - tile / 2, y - tile / 2), new Point(x + tile / 2, y + tile / 2), ink, Math.Max(2, tile / 10), LineTypes.AntiAlias);
                        page.Line(new Point(x + tile / 2, y - tile / 2), new Point(x - tile / 2, y + tile / 2), second, Math.Max(2, tile / 12), LineTypes.AntiAlias);
                        break;
                    default:
                        // Squares fill alternate tiles like a chessboard. At column -1 the sum can
                        // be -1, whose remainder in C# is -1; that still counts as not even, so
                        // the alternation holds.
                        if ((row + col) % 2 == 0) page.Rectangle(new Rect(x - tile / 2, y - tile / 2, tile, tile), ink, -1);
                        page.Circle(new Point(x, y), tile / 6, second, -1, LineTypes.AntiAlias);
                        break;
                }
            }
        }
        // the title panel: a plain card somewhere on the page
        var panel = new Rect((int)(width * (0.08 + 0.4 * random.NextDouble())), (int)(height * (0.08 + 0.7 * random.NextDouble())), (int)(width * 0.44), (int)(height * 0.13));
        // The card stays inside the page: its left edge is at most 48 percent across with a width
        // of 44, its top at most 78 percent down with a height of 13. It is painted after the
        // tiles so that it covers them.
        page.Rectangle(panel, new Scalar(245, 245, 245), -1);
        page.Rectangle(panel, ink, 2);
        var y0 = panel.Y + panel.Height / 2 - 6;
        foreach (var line in Wrap(headline.ToUpperInvariant(), 16).Take(2))
        {
            page.PutText(line, new Point(panel.X + 14, y0), HersheyFonts.HersheyDuplex, 0.9 * width / 800, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
            y0 += 34;
        }
        return page;
    }

    // a picture over the whole page, with a caption band at its foot
    private static Mat DrawPhoto(int seed, string headline, int width, int height)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, Scalar.All(0));
        var bands = 2 + random.Next(3);
        var top = 0;
        for (var i = 0; i < bands; i++)
        {
            // The last band takes whatever is left; earlier ones get 0.7 to 1.3 times an equal
            // share.
            var bottom = i == bands - 1 ? height : top + (int)(height / (double)bands * (0.7 + 0.6 * random.NextDouble()));
            // A band is at least 40 high unless the page ends sooner. The limit to the page's
            // height is applied last, so it wins over the minimum and the view cut for the band
            // stays valid.
            bottom = Math.Min(height, Math.Max(top + 40, bottom));
            DrawPicture(page, new Rect(0, top, width, bottom - top), random, shapes: 40 + random.Next(30));
            top = bottom;
            // If the bands fill the page early, going on would ask for a picture of no height.
            if (top >= height) break;
        }
        var caption = (int)(height * 0.09);
        page.Rectangle(new Rect(0, height - caption, width, caption), new Scalar(20, 20, 20), -1);
        page.PutText(headline.ToUpperInvariant(), new Point(30, height - caption / 2 + 10), HersheyFonts.HersheyTriplex, 1.1 * width / 800, Scalar.White, 2, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>
    /// The low channel is 30 to 89 and the high one 170 to 249, at least 81 apart, so the result is
    /// never grey. Shuffling decides which of blue, green and red gets which value.
    /// </summary>
    private static Scalar Bright(Random random)
    {
        // a saturated colour: one channel low, one high, one anywhere
        var channels = new[] { 30.0 + random.Next(60), 170.0 + random.Next(80), random.Next(256) };
        random.Shuffle(channels);
        return new Scalar(channels[0], channels[1], channels[2]);
    }

    /// <summary>
    /// Fills block with a vertical gradient and random shapes. The block must lie wholly inside
    /// page. A shapes value of zero or less means that the number is drawn here, 14 to 31.
    /// </summary>
    private static void DrawPicture(Mat page, Rect block, Random random, int shapes = 0)
    {
        // This is a view onto the page's own pixels, not a copy: drawing on it changes the page,
        // coordinates start at the block's corner, and shapes are clipped to the block. Disposing
        // it leaves the page alive.
        using var picture = new Mat(page, block);
        var a = Bright(random);
        var b = Bright(random);
        var h = block.Height;
        for (var row = 0; row < h; row++)
        {
            // Runs from 0 on the top row to 1 on the bottom one; the Max avoids dividing by zero
            // for a block one row high. At t = 0.25, a channel going from 40 to 200 is 80.
            var t = row / (double)Math.Max(1, h - 1);
            picture.Line(new Point(0, row), new Point(block.Width, row), new Scalar(a.Val0 * (1 - t) + b.Val0 * t, a.Val1 * (1 - t) + b.Val1 * t, a.Val2 * (1 - t) + b.Val2 * t));
        }
        if (shapes <= 0) shapes = 14 + random.Next(18);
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
                    // ToArray makes the corner draws once, here; a lazy sequence would draw new
                    // corners each time it was read.
                    var points = Enumerable.Range(0, 3 + random.Next(4))
                        .Select(_ => new Point(cx + random.Next(-size, size), cy + random.Next(-size, size))).ToArray();
                    picture.FillPoly(new[] { points }, colour, LineTypes.AntiAlias);
                    break;
                default:
                    picture.Line(new Point(cx, cy), new Point(cx + random.Next(-size, size) * 2, cy + random.Next(-size, size)), colour, 2 + random.Next(4), LineTypes.AntiAlias);
                    break;
            }
        }
        // Framed on the page after the shapes, so that none of them covers the border.
        page.Rectangle(block, new Scalar(40, 40, 40), 1);
    }

    private static void DrawColourBlock(Mat page, Rect block, Random random, double s)
    {
        var colour = Bright(random);
        page.Rectangle(block, colour, -1);
        var quote = string.Join(' ', Enumerable.Range(0, 6 + random.Next(6)).Select(_ => Words[random.Next(Words.Length)]));
        var y = block.Y + (int)(34 * s);
        // Allows about 15 pixels a character at s = 1: a block 226 wide takes 15 characters a
        // line, and a narrow one still gets 8.
        foreach (var line in Wrap("\"" + quote + "\"", Math.Max(8, block.Width / (int)(15 * s))))
        {
            // Once a baseline would fall within 10 of the block's foot, the rest of the quote is
            // left out.
            if (y > block.Bottom - 10 * s) break;
            page.PutText(line, new Point(block.X + (int)(12 * s), y), HersheyFonts.HersheyComplex | HersheyFonts.Italic, 0.75 * s, Scalar.White, (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
            y += (int)(30 * s);
        }
    }

    // subheads: whether the block may open with a subhead (one in three do)
    private static void DrawText(Mat page, Rect block, Random random, double s, Typography type, bool subheads = true)
    {
        var lineHeight = type.LineHeight;
        var ink = new Scalar(35, 35, 35);
        var y = block.Y + lineHeight;
        if (subheads && random.Next(3) == 0)
        {
            var sub = Words[random.Next(Words.Length)] + " " + Words[random.Next(Words.Length)];
            page.PutText(sub.ToUpperInvariant(), new Point(block.X, y), HersheyFonts.HersheyDuplex, 0.7 * s, ink, (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
            y += (int)(26 * s);
        }
        var charsPerLine = Math.Max(8, (int)(block.Width / Math.Max(1, 19.5 * type.Scale)));
        while (y < block.Bottom)
        {
            var words = new List<string>();
            var length = 0;
            while (true)
            {
                var word = type.Words[random.Next(type.Words.Length)];
                if (length + word.Length + 1 > charsPerLine) break;
                words.Add(word);
                length += word.Length + 1;
            }
            // the last line of a paragraph is short
            if (random.Next(7) == 0) words = words.Take(Math.Max(1, words.Count / 2)).ToList();
            page.PutText(string.Join(' ', words), new Point(block.X, y), type.Font, type.Scale, ink, 1, LineTypes.AntiAlias);
            y += lineHeight;
        }
    }

    /// <summary>A page's body type: face, size, line spacing and the words its articles use, so pages
    /// differ in their lettering as pages of different magazines and sections do.</summary>
    private sealed record Typography(HersheyFonts Font, double Scale, int LineHeight, string[] Words)
    {
        private static readonly HersheyFonts[] Faces = [HersheyFonts.HersheySimplex, HersheyFonts.HersheyPlain, HersheyFonts.HersheyComplex, HersheyFonts.HersheyComplexSmall];

        public static Typography Choose(Random random, double s)
        {
            var font = Faces[random.Next(Faces.Length)];
            if (random.Next(4) == 0) font |= HersheyFonts.Italic;
            // the plain and small faces draw smaller at the same scale
            var scale = (0.36 + random.NextDouble() * 0.14) * s * (font.HasFlag(HersheyFonts.HersheyPlain) || font.HasFlag(HersheyFonts.HersheyComplexSmall) ? 1.35 : 1);
            var lineHeight = (int)Math.Round((15 + random.Next(7)) * s);
            // Keeps each word with a chance of 6 in 10. ToArray fixes the choice; without it,
            // every reading would draw again and give another list. The qualifier is needed
            // because the record has a Words of its own.
            var words = PageGenerator.Words.Where(_ => random.Next(10) < 6).ToArray();
            // A choice of five words or fewer would make the text too repetitive, or be empty and
            // break the random pick, so the full list stands in.
            return new Typography(font, scale, lineHeight, words.Length > 5 ? words : PageGenerator.Words);
        }
    }

    /// <summary>
    /// Greedy wrapping, produced as the caller asks, so Take(2) stops it early. At width 14, "THE
    /// QUIET RIVER MARKET" gives "THE QUIET" (adding RIVER would make 15) and "RIVER MARKET". Blank
    /// text gives no lines.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, int width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The check for an empty line lets a word longer than width stand whole on its own
            // line, without an empty line before it.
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
