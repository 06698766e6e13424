namespace Folio.Components.Content;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// Removes a whole part of the page content, <see cref="ParentScene"/> with all its children, at once
/// (<see cref="ButtonPress"/>) or 2 s after a call (<see cref="DelayButtonPress"/>); meant to be wired to
/// buttons. A delayed removal ends with the component if it is destroyed or deactivated meanwhile.
/// Main thread only.
/// </summary>
public sealed class SimpleDestroyQARN : Component
{
    /// <summary>Seconds <see cref="DelayButtonPress"/> waits.</summary>
    public const float DelaySeconds = 2f;

    /// <summary>The object destroyed, with its children.</summary>
    public SceneObject? ParentScene;

    /// <summary>Destroys <see cref="ParentScene"/> (at the end of the frame).</summary>
    public void ButtonPress()
    {
        if (ParentScene.IsGone()) { Log.Error($"{this}: ButtonPress: ParentScene is not set or already removed"); return; }
        World.Destroy(ParentScene);
    }

    /// <summary>Starts <see cref="WaitButtonPress"/>: <see cref="ButtonPress"/> after 2 s.</summary>
    public void DelayButtonPress() => StartRoutine(WaitButtonPress());

    private IEnumerator WaitButtonPress()
    {
        yield return Wait.Seconds(DelaySeconds);
        ButtonPress();
    }
}
