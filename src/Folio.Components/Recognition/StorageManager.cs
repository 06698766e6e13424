namespace Folio.Components.Recognition;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// A long-lived holder of the current content template (the main asset of the last bundle the per-target
/// loader placed, not the placed copy). The first one created becomes <see cref="sharedInstance"/> and
/// survives scene loads; any later one removes its own scene object at once, so there is never more than
/// one. Main thread only.
/// </summary>
/// <remarks>Surviving scene loads needs a root object: on a child object the keeping is refused by the
/// engine, which is logged as an error, and the holder then lives with its scene.</remarks>
public sealed class StorageManager : Component
{
    /// <summary>The one instance that survives scene loads.</summary>
    public static StorageManager? sharedInstance;

    private static SceneObject? currentBundle;

    protected override void OnCreate()
    {
        if (sharedInstance.IsGone()) sharedInstance = this;
        else World.Destroy(SceneObject);
        try
        {
            World.KeepAcrossLoads(SceneObject);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{this}: cannot survive scene loads: {e.Message}");
        }
    }

    /// <summary>Holds <paramref name="bundle"/> as the current content template.</summary>
    public void SetCurrentBundle(SceneObject? bundle) => currentBundle = bundle;

    public SceneObject? GetCurrentBundle() => currentBundle;
}
