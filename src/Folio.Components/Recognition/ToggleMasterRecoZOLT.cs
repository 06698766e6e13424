namespace Folio.Components.Recognition;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// Switches the recognition scene objects, the content placed by the per-target loader and a list of
/// further objects off and on together (the stereo VR mode switches them off). It never touches cloud
/// recognition's own enabled flag. No per-frame work. Main thread only.
/// </summary>
public sealed class ToggleMasterRecoZOLT : Component
{
    /// <summary>The content placed by the per-target loader, written by that loader; none until then.</summary>
    public static SceneObject? loadedContentBundle;

    /// <summary>A recognition scene object. Required.</summary>
    public SceneObject? targetReco;

    /// <summary>A second recognition scene object. Required.</summary>
    public SceneObject? vertReco;

    /// <summary>Further objects switched with the two above, in list order. An entry that is unset or
    /// gone is an error naming its place in the list; the entries after it are still switched.</summary>
    public List<SceneObject?> othersToToggle = new();

    /// <summary>Deactivates <see cref="targetReco"/>, <see cref="vertReco"/>, the loaded content and each of
    /// <see cref="othersToToggle"/>, in that order.</summary>
    public void DisableReco() => Switch(false, nameof(DisableReco));

    /// <summary>The same four steps as <see cref="DisableReco"/>, activating.</summary>
    public void EnableReco() => Switch(true, nameof(EnableReco));

    private void Switch(bool active, string operation)
    {
        // required references: a missing one ends the operation at that step, what came before stays done
        if (targetReco.IsGone()) { Log.Error($"{this}: {operation}: targetReco is not set"); return; }
        targetReco!.SetActive(active);
        if (vertReco.IsGone()) { Log.Error($"{this}: {operation}: vertReco is not set"); return; }
        vertReco!.SetActive(active);
        if (!loadedContentBundle.IsGone()) loadedContentBundle!.SetActive(active);
        // the entries are not required: an unset or gone one is said by its place and the rest still switch
        for (int i = 0; i < othersToToggle.Count; i++)
        {
            var other = othersToToggle[i];
            if (other is null) Log.Error($"{this}: {operation}: othersToToggle[{i}] is not set; skipped");
            else if (other.IsGone()) Log.Error($"{this}: {operation}: othersToToggle[{i}] ({other.Name}) is gone; " +
                "skipped");
            else other.SetActive(active);
        }
    }
}
