namespace Folio.Engine.Scene;

using Folio.Engine.Components;

/// <summary>
/// The one way to ask whether a scene object or component can still be used. A destroyed object stays
/// usable until the end of the frame in which it was destroyed; from then on it is gone. A null reference
/// counts as gone, so <c>if (thing.IsGone())</c> covers "never set" and "destroyed" alike.
/// </summary>
public static class GoneExtensions
{
    public static bool IsGone(this SceneObject? obj) => obj is null || obj.IsGoneFlag;

    public static bool IsGone(this Component? component) => component is null || component.IsDestroyed;
}
