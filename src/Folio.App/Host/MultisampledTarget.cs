namespace Folio.App.Host;

using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// The 3D part of the frame drawn into a framebuffer of four samples a pixel at the window's size, then
/// resolved (each pixel the mean of its samples) into the window, which asks for one sample a pixel: edges
/// of models and cards come out blended, the same on every display, for one copy of the picture a frame.
/// The framebuffer is made again when the window's size changes. Main thread only, inside raylib's drawing.
/// </summary>
internal sealed partial class MultisampledTarget : IDisposable
{
    private const int Samples = 4;
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600, Complete = 0x8CD5;

    [LibraryImport("libGL.so.1", EntryPoint = "glGenFramebuffers")] private static partial void GenFramebuffers(int n, out uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] private static partial void GenRenderbuffers(int n, out uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] private static partial void BindFramebuffer(uint target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] private static partial void BindRenderbuffer(uint target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")] private static partial void Storage(uint target, int samples, uint format, int width, int height);
    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")] private static partial void Attach(uint target, uint attachment, uint bufferTarget, uint buffer);
    [LibraryImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")] private static partial uint Status(uint target);
    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")] private static partial void Blit(int x0, int y0, int x1, int y1, int toX0, int toY0, int toX1, int toY1, uint mask, uint filter);
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")] private static partial void DeleteFramebuffers(int n, in uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] private static partial void DeleteRenderbuffers(int n, in uint id);

    private uint _framebuffer, _colour, _depth;
    private int _width, _height;

    /// <summary>Starts drawing into the framebuffer for a window of <paramref name="width"/> by
    /// <paramref name="height"/> card pixels; false (nothing begun) when the card cannot give one.</summary>
    public bool Begin(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (_framebuffer == 0 || _width != width || _height != height)
        {
            Free();
            if (!Make(width, height)) return false;
        }
        // raylib's own drawing-into-a-picture state (viewport, projection, batch) for a framebuffer of ours
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = new Texture2D { Width = width, Height = height } });
        Raylib.ClearBackground(Color.Black);
        return true;
    }

    /// <summary>Ends drawing into the framebuffer and resolves it over the whole window.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        BindFramebuffer(ReadFramebuffer, _framebuffer);
        BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        BindFramebuffer(Framebuffer, 0);
    }

    private bool Make(int width, int height)
    {
        GenFramebuffers(1, out _framebuffer);
        GenRenderbuffers(1, out _colour);
        GenRenderbuffers(1, out _depth);
        BindRenderbuffer(Renderbuffer, _colour);
        Storage(Renderbuffer, Samples, Rgba8, width, height);
        BindRenderbuffer(Renderbuffer, _depth);
        Storage(Renderbuffer, Samples, Depth24, width, height);
        BindRenderbuffer(Renderbuffer, 0);
        BindFramebuffer(Framebuffer, _framebuffer);
        Attach(Framebuffer, ColorAttachment0, Renderbuffer, _colour);
        Attach(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        bool complete = Status(Framebuffer) == Complete;
        BindFramebuffer(Framebuffer, 0);
        if (!complete)
        {
            Free();
            return false;
        }
        (_width, _height) = (width, height);
        return true;
    }

    private void Free()
    {
        if (_framebuffer != 0)
        {
            DeleteFramebuffers(1, in _framebuffer);
            DeleteRenderbuffers(1, in _colour);
            DeleteRenderbuffers(1, in _depth);
        }
        (_framebuffer, _colour, _depth, _width, _height) = (0, 0, 0, 0, 0);
    }

    public void Dispose() => Free();
}
