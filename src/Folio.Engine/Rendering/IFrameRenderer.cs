namespace Folio.Engine.Rendering;

/// <summary>What draws a world in frame step 7. The desktop host implements it; a headless world has none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the cameras by depth into their viewports, then the UI layer.</summary>
    void DrawScene(World world);

    /// <summary>Draws what the immediate-mode GUI passes of this frame asked for, then presents the frame.</summary>
    void DrawGui(World world);
}
