namespace Folio.Components.Tests.Fixtures;

using System.Reflection;
using Folio.Platform.AR;

/// <summary>
/// Drives the AR engine's events from a test, in place of the recognition service and the tracker: it
/// raises the cloud-recognition component's search-result event and an image target's status change
/// exactly as the engine does (every registered handler, on the calling main thread), through the events'
/// own delegates. The components under test are the real ones; only the camera and the network are left out.
/// </summary>
internal static class ArDriver
{
    /// <summary>Raises the new-search-result event of <paramref name="reco"/> for a page with <paramref name="metadata"/>.</summary>
    public static void Recognise(CloudRecognition reco, string metadata, string pageId = "recipe")
    {
        var result = new SearchResult(pageId, pageId, metadata, 0.9, 1);
        Raise(reco, nameof(CloudRecognition.NewSearchResult), result);
    }

    public static void ScanningChanged(CloudRecognition reco, bool scanning) =>
        Raise(reco, nameof(CloudRecognition.StateChanged), scanning);

    /// <summary>Gives the page <paramref name="target"/> follows the status pair (<paramref name="status"/>,
    /// <paramref name="info"/>) and raises the target-status event with it.</summary>
    public static void SetStatus(ImageTarget target, TargetStatus status, StatusInfo info = StatusInfo.Normal)
    {
        var tracked = target.Target ?? throw new InvalidOperationException($"{target} follows no page yet");
        Set(tracked, nameof(TrackedTarget.Status), status);
        Set(tracked, nameof(TrackedTarget.StatusInfo), info);
        var handlers = (Delegate?)Field(typeof(ImageTarget), nameof(ImageTarget.StatusChanged)).GetValue(target);
        handlers?.DynamicInvoke(tracked, status);
    }

    private static void Raise(object owner, string eventName, object argument)
    {
        var handlers = (Delegate?)Field(owner.GetType(), eventName).GetValue(owner);
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { h.DynamicInvoke(argument); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(type.Name, name);

    private static void Set(object target, string property, object value) =>
        target.GetType().GetProperty(property)!.GetSetMethod(nonPublic: true)!.Invoke(target, [value]);
}
