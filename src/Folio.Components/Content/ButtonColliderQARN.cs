namespace Folio.Components.Content;

using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Engine.Events;
using Folio.Engine.UI;

/// <summary>
/// A press on this object's collider fires <see cref="interactEvent"/>, the list of calls its author wired,
/// once, in every scene. Main thread only.
/// </summary>
/// <remarks>Firing the list a second time in the scan scene ran every wired call twice: a button that
/// fetches a bundle placed two of it, and one that toggles an element opened and closed it again.</remarks>
public sealed class ButtonColliderQARN : Component
{
    /// <summary>Fired when the collider is pressed.</summary>
    public EventList interactEvent = new();

    protected override void OnPointerDown() => interactEvent.Invoke(Log);

    /// <summary>Fires the click of an on-screen button, so that a press on a 3D collider runs that button's
    /// handlers. (From a file, wire the button's own <c>Click</c> in <see cref="interactEvent"/>.)</summary>
    public void InvokeButton(UiButton? button)
    {
        if (button.IsGone())
        {
            Log.Error($"{this}: InvokeButton: no on-screen button given");
            return;
        }
        button!.Click();
    }
}
