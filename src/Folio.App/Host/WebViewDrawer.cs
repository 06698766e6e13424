namespace Folio.App.Host;

using System.Numerics;
using Folio.Engine;
using Folio.Platform.Web;
using Raylib_cs;

/// <summary>
/// Draws the in-app web views (frame step 7, over the UI layer and below the immediate-mode GUI, as a
/// phone's web view lies over the app): each shown web view's latest page picture in its frame, faded or
/// slid in while its show transition runs, with the loading spinner in the middle of the frame while a page
/// loads. Main thread only.
/// </summary>
internal sealed class WebViewDrawer(GpuResources gpu)
{
    /// <summary>Frames drawn with at least one web view in them (benchmarks read it).</summary>
    public long FramesWithPage { get; private set; }

    /// <summary>The rows of the screen (from the top, in screen pixels) that the web views leave to be seen,
    /// when one of them covers the whole width from the top or from the bottom with an opaque page and no
    /// transition running; none when every row may show. What lies under such a page is never seen, so the
    /// scene and the UI layer need not be drawn there.</summary>
    public (float Top, float Bottom)? RowsLeftShown(World world)
    {
        float w = world.Screen.Width, h = world.Screen.Height;
        foreach (var view in world.FindAll<WebView>())
        {
            if (!view.IsActiveAndEnabled || !view.IsDrawn || view.ShowProgress < 1) continue;
            var frame = view.Frame;
            if (frame.X > 0 || frame.Right < w) continue;
            Upload(view, frame, out bool hasAlpha);
            if (hasAlpha) continue;
            if (frame.Y <= 0 && frame.Bottom < h) return (MathF.Max(0, frame.Bottom), h);
            if (frame.Bottom >= h && frame.Y > 0) return (0, frame.Y);
        }
        return null;
    }

    public void Draw(World world)
    {
        bool any = false;
        foreach (var view in world.FindAll<WebView>())
        {
            if (!view.IsActiveAndEnabled || !view.IsDrawn) continue;
            any = true;
            var frame = view.Frame;
            var dest = new Rectangle(frame.X, frame.Y, frame.Width, frame.Height);
            float progress = view.ShowProgress;
            var (fade, edge) = view.ShowTransition;
            var tint = fade ? new Color(255, 255, 255, (int)(255 * progress)) : Color.White;
            float rest = 1 - progress;
            switch (edge)
            {
                case WebTransitionEdge.Top: dest.Y -= rest * (frame.Y + frame.Height); break;
                case WebTransitionEdge.Bottom: dest.Y += rest * (world.Screen.Height - frame.Y); break;
                case WebTransitionEdge.Left: dest.X -= rest * (frame.X + frame.Width); break;
                case WebTransitionEdge.Right: dest.X += rest * (world.Screen.Width - frame.X); break;
            }
            var tex = Upload(view, frame, out bool hasAlpha);
            bool opaque = tint.A == 255 && !hasAlpha;
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, tint);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            if (view.SpinnerShowing) DrawSpinner(frame.Centre, Math.Min(frame.Width, frame.Height), world.Time.FrameTimeExact);
        }
        if (any) FramesWithPage++;
    }

    /// <summary>The page's picture on the card. A picture at the frame's own size is copied pixel for pixel:
    /// no filtering, and no blending while it is opaque (pages are; a fade is not), which is most of the cost
    /// of a full-screen quad in a software GL.</summary>
    private Texture2D Upload(WebView view, Folio.Engine.Rendering.ScreenRect frame, out bool hasAlpha)
    {
        view.Picture.Smooth = view.Picture.Width != (int)MathF.Round(frame.Width) || view.Picture.Height != (int)MathF.Round(frame.Height);
        return gpu.Texture(view.Picture, out hasAlpha);
    }

    private static void DrawSpinner(Vector2 centre, float size, double now)
    {
        float outer = Math.Clamp(size * 0.05f, 10, 40), inner = outer * 0.7f;
        float start = (float)(now * 360 % 360);
        Raylib.DrawCircleV(centre, outer * 1.5f, new Color(0, 0, 0, 90));
        Raylib.DrawRing(centre, inner, outer, start, start + 270, 36, new Color(255, 255, 255, 230));
    }
}
