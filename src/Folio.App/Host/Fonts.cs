namespace Folio.App.Host;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// The UI's TrueType font (DejaVu Sans, installed by the setup script, or a copy under content/fonts/),
/// rasterised by raylib at a few pixel sizes and picked by the size asked for, so text stays sharp from
/// small labels to titles. Latin-1 and common punctuation are loaded. Without any font file the host logs
/// a warning and falls back to raylib's built-in font. Main thread only.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96];
    private readonly Dictionary<int, Font> _loaded = new();
    private readonly string? _path;
    private readonly int[] _codepoints;

    public Fonts(string? contentRoot, Action<string> warn)
    {
        string[] candidates =
        [
            .. contentRoot is null ? Array.Empty<string>() : [Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf")],
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        ];
        _path = candidates.FirstOrDefault(File.Exists);
        if (_path is null) warn($"no TrueType font found (looked at {string.Join(", ", candidates)}); text uses the built-in font");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        _codepoints = cps.ToArray();
    }

    /// <summary>The font rasterised at the smallest loaded size not below <paramref name="pixelSize"/>.</summary>
    public Font For(float pixelSize)
    {
        if (_path is null) return Raylib.GetFontDefault();
        int size = Sizes.FirstOrDefault(s => s >= pixelSize, Sizes[^1]);
        if (_loaded.TryGetValue(size, out var f)) return f;
        f = Raylib.LoadFontEx(_path, size, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded[size] = f;
        return f;
    }

    /// <summary>The font rasterised at exactly <paramref name="pixelSize"/> (kept once loaded): its glyphs are
    /// drawn as they are, never shrunk from a larger size, which drops thin strokes.</summary>
    public Font Exact(int pixelSize)
    {
        if (_path is null) return Raylib.GetFontDefault();
        if (_loaded.TryGetValue(pixelSize, out var f)) return f;
        f = Raylib.LoadFontEx(_path, pixelSize, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded[pixelSize] = f;
        return f;
    }

    public Vector2 Measure(string text, float pixelSize) => Raylib.MeasureTextEx(For(pixelSize), text, pixelSize, Spacing(pixelSize));

    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> (at word breaks;
    /// a single word wider than that keeps its own line). Line breaks in the text are kept.</summary>
    public List<string> Wrap(string text, float pixelSize, float width, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || Measure(paragraph, pixelSize).X <= width) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(attempt, pixelSize).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = attempt;
            }
            lines.Add(line);
        }
        return lines;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
