namespace Folio.Platform.AR;

/// <summary>How well the tracker knows a page's pose. The numbers are part of the contract with content
/// components, which compare them as integers.</summary>
public enum TargetStatus
{
    /// <summary>The page's pose is not known: it is out of view, or tracking has not found it yet.</summary>
    NoPose = 0,

    /// <summary>A pose is known but too rough to place content on. The tracker of this engine does not
    /// report it today; it is kept so that content can be written against the whole set.</summary>
    Limited = 1,

    /// <summary>The page is in view and its pose is measured in the current camera picture.</summary>
    Tracked = 3,

    /// <summary>The page is out of view and its pose is held from an earlier picture. The tracker of this
    /// engine does not report it today (it reports <see cref="NoPose"/> when the page is lost).</summary>
    ExtendedTracked = 4,
}
