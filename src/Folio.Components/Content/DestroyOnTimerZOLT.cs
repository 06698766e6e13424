namespace Folio.Components.Content;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// Hides <see cref="objectToDestroy"/> (deactivates it; it is never freed) <see cref="destroyAfterThisManySeconds"/>
/// after a timer starts: by itself before the first frame and whenever the component is enabled while the
/// object is itself active, when <see cref="startTimerImmediately"/>, or by <see cref="StartTimer"/>. Running
/// timers are never stopped by a new one: each hides the object once when its own delay has passed.
/// Main thread only.
/// </summary>
/// <remarks>On creation both the enable call and the start call start a timer; the two hide the object at
/// the same moment. A delay of zero or less hides it in the next frame. Without <see cref="objectToDestroy"/>
/// the enable call, <see cref="ShowObject"/>, <see cref="DestroyImmediately"/> and a timer that fires end
/// with an error.</remarks>
public sealed class DestroyOnTimerZOLT : Component
{
    /// <summary>Seconds before the object is hidden.</summary>
    public float destroyAfterThisManySeconds;

    /// <summary>The object hidden and shown.</summary>
    public SceneObject? objectToDestroy;

    /// <summary>Start the timer by itself (before the first frame and when enabled).</summary>
    public bool startTimerImmediately = true;

    protected override void OnStart()
    {
        if (startTimerImmediately) StartRoutine(DestroyTimer());
    }

    protected override void OnEnable()
    {
        if (objectToDestroy.IsGone()) { Missing("the enable call"); return; }
        if (objectToDestroy!.ActiveSelf && startTimerImmediately) StartRoutine(DestroyTimer());
    }

    /// <summary>Starts another timer.</summary>
    public void StartTimer() => StartRoutine(DestroyTimer());

    /// <summary>Activates the object; a timer starts again only through this component's enable call.</summary>
    public void ShowObject()
    {
        if (objectToDestroy.IsGone()) { Missing(nameof(ShowObject)); return; }
        objectToDestroy!.SetActive(true);
    }

    /// <summary>Deactivates the object now.</summary>
    public void DestroyImmediately()
    {
        if (objectToDestroy.IsGone()) { Missing(nameof(DestroyImmediately)); return; }
        objectToDestroy!.SetActive(false);
    }

    private IEnumerator DestroyTimer()
    {
        if (destroyAfterThisManySeconds > 0) yield return Wait.Seconds(destroyAfterThisManySeconds);
        else yield return Wait.NextFrame;
        if (objectToDestroy.IsGone()) { Missing("the timer"); yield break; }
        objectToDestroy!.SetActive(false);
    }

    private void Missing(string where) => Log.Error($"{this}: {where}: objectToDestroy is not set");
}
