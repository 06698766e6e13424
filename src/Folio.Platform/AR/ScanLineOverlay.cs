namespace Folio.Platform.AR;

using Folio.Engine.Components;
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
/// behind a switch made earlier in the same frame). The per-frame call moves the line; the host draws it
/// while <see cref="scanLineOn"/> holds, as a full-width box of <see cref="lineColour"/> at
/// <see cref="LineRect"/>, over the camera picture and the content and under the app's UI layer, so the
/// HUD's panels and dialogs cover it as they cover the camera picture.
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

    /// <summary>Where the line is drawn now (screen pixels from the top left), or none while it is off.</summary>
    public ScreenRect? LineRect
    {
        get
        {
            if (!scanLineOn) return null;
            var screen = World.Screen;
            float thickness = Math.Max(2f, lineThickness * screen.Height);
            return new ScreenRect(0, LinePosition * (screen.Height - thickness), screen.Width, thickness);
        }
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
