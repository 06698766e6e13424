namespace Folio.App.Host;

using Raylib_cs;

/// <summary>
/// Pictures of text for 3D text meshes: each distinct text and size is rasterised once in white (renderers
/// tint it) and kept while it is drawn; one not drawn for 120 frames is freed. Main thread only.
/// </summary>
internal sealed class TextImages(Fonts fonts) : IDisposable
{
    private readonly Dictionary<(string, int), (Texture2D Texture, int Lines, long Used)> _cache = new();
    private long _frame;

    public (Texture2D Texture, int Lines) For(string text, int fontSize)
    {
        fontSize = Math.Clamp(fontSize, 8, 256);
        if (_cache.TryGetValue((text, fontSize), out var e))
        {
            _cache[(text, fontSize)] = e with { Used = _frame };
            return (e.Texture, e.Lines);
        }
        var image = Raylib.ImageTextEx(fonts.For(fontSize), text, fontSize, Fonts.Spacing(fontSize), Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        int lines = text.Count(c => c == '\n') + 1;
        _cache[(text, fontSize)] = (texture, lines, _frame);
        return (texture, lines);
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
