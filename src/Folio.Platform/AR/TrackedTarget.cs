namespace Folio.Platform.AR;

using Folio.Engine.Scene;
using System.Numerics;
using Folio.Vision;

/// <summary>
/// The handle of one page being tracked through an image target, returned by
/// <see cref="CloudRecognition.EnableTracking(SearchResult, Folio.Engine.Scene.SceneObject)"/> and passed
/// with every target-status event. Its status pair stays readable after tracking has moved on to another
/// page: it then reads (no pose, normal). Main thread only.
/// </summary>
public sealed class TrackedTarget
{
    internal TrackedTarget(ImageTarget imageTarget, PageEntry page, StatusInfo initialInfo)
    {
        ImageTarget = imageTarget;
        Page = page;
        StatusInfo = initialInfo;
    }

    /// <summary>The image target whose scene object follows the page.</summary>
    public ImageTarget ImageTarget { get; }

    public PageEntry Page { get; }

    public string Id => Page.Id;

    public string Name => Page.Name;

    public TargetStatus Status { get; internal set; } = TargetStatus.NoPose;

    public StatusInfo StatusInfo { get; internal set; }

    /// <summary>The status pair as it is now.</summary>
    public (TargetStatus Status, StatusInfo Info) CurrentStatus => (Status, StatusInfo);

    /// <summary>True while this is the page its image target follows.</summary>
    public bool IsCurrent => ImageTarget.Target == this && !ImageTarget.IsGone();

    /// <summary>Where the page's corners were last measured in the camera picture (pixels: top-left,
    /// top-right, bottom-right, bottom-left); none before the page was first found.</summary>
    public Vector2[]? Corners { get; internal set; }

    /// <summary>The page's last measured pose in the AR camera's frame (metres; x right, y up, z forward).</summary>
    public Vector3 PositionInCamera { get; internal set; }

    public Quaternion RotationInCamera { get; internal set; } = Quaternion.Identity;

    public override string ToString() => $"tracked page '{Id}' ({Status}, {StatusInfo})";
}
