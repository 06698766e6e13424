namespace Folio.Engine.Input;

/// <summary>Screen orientation values, as the components store them.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>The screen the world draws to, in pixels, with its orientation. The host sets it from the
/// window; headless worlds keep a phone-shaped portrait default.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Portrait when taller than wide, unless the host or a scenario set an orientation.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>What components asked the orientation to be (the host honours it by turning the window).</summary>
    public ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.Unknown;

    public bool AutoRotateToPortrait { get; set; } = true;
    public bool AutoRotateToPortraitUpsideDown { get; set; } = true;
    public bool AutoRotateToLandscapeLeft { get; set; } = true;
    public bool AutoRotateToLandscapeRight { get; set; } = true;
}
