namespace Folio.App.Host;

using Raylib_cs;

/// <summary>
/// Pictures of text for 3D text meshes: each distinct text, size and alignment is rasterised once in white
/// (renderers tint it) and kept while it is drawn; one not drawn for 120 frames is freed. Main thread only.
/// </summary>
internal sealed class TextImages(Fonts fonts) : IDisposable
{
    /// <summary>A text line's height in the picture, in font sizes.</summary>
    public const float LineHeight = 1.15f;

    // the raster sizes text is drawn at: close enough steps that a size picked is never far above the one
    // shown (the card shrinks it smoothly through the picture's mipmaps), few enough to keep one font each
    private static readonly int[] Ladder = [8, 9, 10, 11, 12, 13, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 61, 68, 76, 86, 96, 108, 122, 136, 154, 172, 194, 218, 256];

    /// <summary>The raster size for text shown <paramref name="pixelSize"/> pixels high (font size): the
    /// smallest step not below it, within 8 to 256.</summary>
    public static int RasterSize(float pixelSize)
    {
        foreach (var size in Ladder)
            if (size >= pixelSize - 0.25f) return size;
        return Ladder[^1];
    }

    private readonly Dictionary<(string, int, int), (Texture2D Texture, int Lines, long Used)> _cache = new();
    private long _frame;

    /// <summary>The picture of <paramref name="text"/> rasterised at <paramref name="fontSize"/> from a font loaded at
    /// that very size: one line of <see cref="LineHeight"/> × fontSize pixels per text line,
    /// each line placed left, centred or right by <paramref name="column"/> (0, 1, 2).</summary>
    public (Texture2D Texture, int Lines) For(string text, int fontSize, int column)
    {
        fontSize = Math.Clamp(fontSize, 8, 256);
        var key = (text, fontSize, column);
        if (_cache.TryGetValue(key, out var e))
        {
            _cache[key] = e with { Used = _frame };
            return (e.Texture, e.Lines);
        }
        var font = fonts.Exact(fontSize);
        var lines = text.Replace("\r", "").Split('\n');
        int lineHeight = (int)MathF.Ceiling(fontSize * LineHeight);
        var widths = lines.Select(l => (int)MathF.Ceiling(Raylib.MeasureTextEx(font, l, fontSize, Fonts.Spacing(fontSize)).X)).ToArray();
        int width = Math.Max(1, widths.Max());
        var image = Raylib.GenImageColor(width, lineHeight * lines.Length, Color.Blank);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var line = Raylib.ImageTextEx(font, lines[i], fontSize, Fonts.Spacing(fontSize), Color.White);
            float x = column * (width - widths[i]) / 2f, y = i * lineHeight + (lineHeight - line.Height) / 2f;
            Raylib.ImageDraw(ref image, line, new Rectangle(0, 0, line.Width, line.Height), new Rectangle(x, y, line.Width, line.Height), Color.White);
            Raylib.UnloadImage(line);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // drawn smaller than its raster (tilted away, between two steps) it goes through the mipmaps
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _cache[key] = (texture, lines.Length, _frame);
        return (texture, lines.Length);
    }

    /// <summary>Called once a frame: frees pictures no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (key, e) in _cache.ToArray())
            if (_frame - e.Used > 120)
            {
                Raylib.UnloadTexture(e.Texture);
                _cache.Remove(key);
            }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) Raylib.UnloadTexture(e.Texture);
        _cache.Clear();
    }
}
