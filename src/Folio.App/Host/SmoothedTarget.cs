namespace Folio.App.Host;

using Raylib_cs;

/// <summary>
/// The 3D part of the frame drawn into a picture of the card's own at the window's size, then laid over
/// the window through the edge smoothing pass (<see cref="EdgeSmoothingShader"/>), so the edges of models
/// and cards are smooth, not stair-stepped. The window's own multisampling is asked for too, but a display
/// may give it no samples (a virtual display under a software renderer rasterises one sample a pixel
/// whatever it reports), and this way the picture is the same on every display, for one pass over the
/// screen (drawing at twice the size each way cost a third more time a frame under a software renderer).
/// Without the shader the picture is laid as it is. Main thread only, inside raylib's drawing.
/// </summary>
internal sealed class SmoothedTarget : IDisposable
{
    public const int Factor = 1;

    private readonly Shader _smoothing;
    private readonly int _texel;

    /// <summary>Past this many pixels a side the card is not asked for a picture twice the size.</summary>
    private const int MaxSide = 8192;

    private RenderTexture2D _target;
    private bool _made;

    public SmoothedTarget()
    {
        _smoothing = Raylib.LoadShaderFromMemory(null, EdgeSmoothingShader.Fragment);
        _texel = Raylib.IsShaderValid(_smoothing) ? Raylib.GetShaderLocation(_smoothing, "texel") : -1;
    }

    /// <summary>Width and height to draw the scene at, once <see cref="Begin"/> returned true.</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>Starts drawing into the picture for a window of <paramref name="width"/> by
    /// <paramref name="height"/> card pixels; false (drawing into the window as it is) when the picture
    /// cannot be had.</summary>
    public bool Begin(int width, int height)
    {
        int w = width * Factor, h = height * Factor;
        if (width <= 0 || height <= 0 || w > MaxSide || h > MaxSide) return false;
        if (!_made || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            Free();
            _target = Raylib.LoadRenderTexture(w, h);
            _made = Raylib.IsRenderTextureValid(_target);
            if (!_made) return false;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        Size = (w, h);
        return true;
    }

    /// <summary>Ends drawing into the picture and lays it, shrunk, over the window's
    /// <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void End(int width, int height)
    {
        Raylib.EndTextureMode();
        var tex = _target.Texture;
        // copied as it is: translucent surfaces left the picture's alpha below 1, which is no
        // transparency of the picture as a whole; a drawn picture's rows run bottom to top
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool smooth = _texel >= 0;
        if (smooth)
        {
            var texel = new System.Numerics.Vector2(1f / tex.Width, 1f / tex.Height);
            Raylib.SetShaderValue(_smoothing, _texel, texel, ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_smoothing);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        if (smooth) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void Free()
    {
        if (_made) Raylib.UnloadRenderTexture(_target);
        _made = false;
    }

    public void Dispose()
    {
        Free();
        if (Raylib.IsShaderValid(_smoothing)) Raylib.UnloadShader(_smoothing);
    }
}
