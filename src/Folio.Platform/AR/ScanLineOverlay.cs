namespace Folio.Platform.AR;

using Folio.Engine.Components;
using Folio.Engine.Gui;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// The on-screen scanning line shown while the camera looks for a page. <see cref="scanLineOn"/> is true
/// exactly while a cloud-recognition component exists and is on; the line sweeps down the screen and
/// back while it is.
/// </summary>
/// <remarks>
/// <see cref="scanLineOn"/> is worked out when it is read, so it is right at every read in every frame step,
/// whatever order components run in (a flag copied in some component's per-frame call could lag a frame
/// behind a switch made earlier in the same frame). The per-frame call moves the line; the GUI call draws
/// it while <see cref="scanLineOn"/> holds, as a full-width box of <see cref="lineColour"/> at
/// <see cref="LinePosition"/> in the world's immediate-mode GUI, so it lies over the camera picture and
/// the content.
/// </remarks>
public sealed class ScanLineOverlay : Component
{
    /// <summary>The cloud recognition the line follows; when unset, the first one in the scene.</summary>
    public CloudRecognition? cloudRecognition;

    /// <summary>Seconds the line takes from the top of the screen to the bottom.</summary>
    public float sweepSeconds = 1.6f;

    /// <summary>Thickness of the line as a fraction of the screen height.</summary>
    public float lineThickness = 0.006f;

    public Folio.Engine.Geometry.Color lineColour = new(0.35f, 0.85f, 1f, 0.85f);

    private double _sweepStart;
    private bool _wasOn;
    private long _lookedUpInFrame = -1;
    private GuiStyle? _style;

    /// <summary>True while cloud recognition exists and is on.</summary>
    public bool scanLineOn
    {
        get
        {
            var reco = FindRecognition();
            return reco is not null && reco.Enabled && reco.SceneObject.ActiveInHierarchy;
        }
    }

    /// <summary>The line's height on the screen while it is on: 0 at the top, 1 at the bottom.</summary>
    public float LinePosition { get; private set; }

    protected override void OnFrame()
    {
        bool on = scanLineOn;
        double now = World.Time.FrameTimeExact;
        if (on && !_wasOn) _sweepStart = now;
        _wasOn = on;
        if (!on || sweepSeconds <= 0) { LinePosition = 0; return; }
        // down, then back up: a triangle wave of period twice the sweep
        double phase = (now - _sweepStart) / sweepSeconds % 2.0;
        LinePosition = (float)(phase <= 1 ? phase : 2 - phase);
    }

    protected override void OnGui()
    {
        if (!scanLineOn) return;
        var screen = World.Screen;
        float thickness = Math.Max(2f, lineThickness * screen.Height);
        float y = LinePosition * (screen.Height - thickness);
        if (_style is null || _style.Background != lineColour) _style = GuiStyle.Empty with { Background = lineColour };
        World.Gui.Box(new ScreenRect(0, y, screen.Width, thickness), "", _style);
    }

    private CloudRecognition? FindRecognition()
    {
        if (!cloudRecognition.IsGone()) return cloudRecognition;
        // a scene-wide lookup costs a walk of the scene: at most one a frame while none is found
        if (this.IsGone() || _lookedUpInFrame == World.Time.FrameCount) return null;
        _lookedUpInFrame = World.Time.FrameCount;
        cloudRecognition = World.Find<CloudRecognition>();
        return cloudRecognition;
    }
}
