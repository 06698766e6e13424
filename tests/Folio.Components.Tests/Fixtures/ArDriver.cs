namespace Folio.Components.Tests.Fixtures;

using Folio.Platform.AR;

/// <summary>
/// Drives the AR engine's events from a test, in place of the recognition service and the tracker, through
/// the AR components' own test hooks: every registered handler is called on the calling main thread, as
/// the engine calls them. The components under test are the real ones; only the camera and the network
/// are left out.
/// </summary>
internal static class ArDriver
{
    /// <summary>Raises the new-search-result event of <paramref name="reco"/> for a page with <paramref name="metadata"/>.</summary>
    public static void Recognise(CloudRecognition reco, string metadata, string pageId = "recipe") =>
        reco.RaiseSearchResult(new SearchResult(pageId, pageId, metadata, 0.9, 1));

    public static void ScanningChanged(CloudRecognition reco, bool scanning) => reco.RaiseStateChanged(scanning);

    /// <summary>Gives the page <paramref name="target"/> follows the status pair (<paramref name="status"/>,
    /// <paramref name="info"/>) and raises the target-status event with it.</summary>
    public static void SetStatus(ImageTarget target, TargetStatus status, StatusInfo info = StatusInfo.Normal)
    {
        var tracked = target.Target ?? throw new InvalidOperationException($"{target} follows no page yet");
        target.SetStatus(tracked, status, info);
    }
}
