namespace Folio.Components.Shell;

using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Engine.UI;
using Folio.Platform.AR;

/// <summary>
/// Keeps a UI canvas (the HUD) out of sight until the AR camera shows its first picture, so the screen
/// does not show the HUD over an empty view for the moment the first desk picture takes. The canvas's
/// objects and components run as usual meanwhile; only the canvas is off. Without an AR camera in the
/// scene the canvas shows at once.
/// </summary>
public sealed class ShowAfterCameraPicture : Component
{
    /// <summary>The canvas to hold back; when unset, the one on this object.</summary>
    public UiCanvas? canvas;

    /// <summary>The AR camera whose first picture shows it; when unset, the scene's one.</summary>
    public ArCamera? arCamera;

    protected override void OnStart()
    {
        canvas ??= GetComponent<UiCanvas>();
        arCamera ??= World.Find<ArCamera>();
        if (canvas is null) Log.Warning($"{this}: no UI canvas to hold back (set 'canvas' or put one on " +
            $"{SceneObject.Name})");
        else canvas.Enabled = arCamera is null || arCamera.BackgroundTexture is not null;
    }

    protected override void OnFrame()
    {
        if (canvas is null || canvas.Enabled) return;
        if (arCamera.IsGone() || arCamera!.BackgroundTexture is not null) canvas.Enabled = true;
    }
}
