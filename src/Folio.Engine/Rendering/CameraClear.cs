namespace Folio.Engine.Rendering;

/// <summary>How a camera prepares its viewport before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fill with the background colour and clear depth.</summary>
    Colour,
    /// <summary>Keep what earlier cameras drew; clear depth only, so this camera's objects draw on top.</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}
