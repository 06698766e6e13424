namespace Folio.Platform.AR;

/// <summary>Why a target has the status it has; read together with <see cref="TargetStatus"/> as the
/// target's status pair.</summary>
public enum StatusInfo
{
    /// <summary>Nothing to add: the status says it all.</summary>
    Normal = 0,

    /// <summary>Tracking of the page has begun and the tracker has not yet judged the first pictures.</summary>
    Initializing = 1,

    /// <summary>No camera picture has reached the tracker (no AR camera in the scene, or its source gives
    /// none).</summary>
    NoCameraPicture = 2,
}
