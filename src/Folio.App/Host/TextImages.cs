namespace Folio.App.Host;

using Raylib_cs;

/// <summary>
/// Pictures of text for 3D text meshes: each distinct text, size and alignment is rasterised once in white
/// (renderers tint it) and kept while it is drawn; one not drawn for 120 frames is freed. Main thread only.
/// </summary>
internal sealed class TextImages(Fonts fonts) : IDisposable
{
    private readonly Dictionary<(string, int, int), (Texture2D Texture, int Lines, long Used)> _cache = new();
    private long _frame;

    /// <summary>The picture of <paramref name="text"/>: one line of <c>1.15 × fontSize</c> pixels per text line,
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
        var font = fonts.For(fontSize);
        var lines = text.Replace("\r", "").Split('\n');
        int lineHeight = (int)MathF.Ceiling(fontSize * 1.15f);
        var widths = lines.Select(l => (int)MathF.Ceiling(fonts.Measure(l, fontSize).X)).ToArray();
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
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
