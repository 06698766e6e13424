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
            // a picture at the frame's own size is copied pixel for pixel: no filtering, and no blending while it
            // is opaque (pages are; a fade is not), which is most of the cost of a full-screen quad in a software GL
            view.Picture.Smooth = view.Picture.Width != (int)MathF.Round(frame.Width) || view.Picture.Height != (int)MathF.Round(frame.Height);
            var tex = gpu.Texture(view.Picture, out bool hasAlpha);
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

    private static void DrawSpinner(Vector2 centre, float size, double now)
    {
        float outer = Math.Clamp(size * 0.05f, 10, 40), inner = outer * 0.7f;
        float start = (float)(now * 360 % 360);
        Raylib.DrawCircleV(centre, outer * 1.5f, new Color(0, 0, 0, 90));
        Raylib.DrawRing(centre, inner, outer, start, start + 270, 36, new Color(255, 255, 255, 230));
    }
}
