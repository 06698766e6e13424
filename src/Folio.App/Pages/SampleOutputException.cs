namespace Folio.App.Pages;

/// <summary>
/// The folder the sample content is built into (bundles, clips, their staging) cannot take it: its disk is
/// full, over quota or read-only. Unlike a fault of one page's sources, which leaves that page out, this
/// stops the build, so that it can be made again elsewhere.
/// </summary>
internal sealed class SampleOutputException(string message, Exception? inner = null) : IOException(message, inner)
{
    // what the system's I/O errors carry as their HResult here: ENOSPC, EDQUOT, EROFS
    private const int NoSpace = 28, OverQuota = 122, ReadOnly = 30;

    /// <summary>Less free room than this is a full disk: the smallest sample bundle does not fit.</summary>
    private const long LeastRoom = 1 << 20;

    /// <summary>Whether <paramref name="e"/>, raised while building, says the output cannot be written
    /// rather than that a page's sources are wrong.</summary>
    public static bool IsOutputFault(Exception e) =>
        e is SampleOutputException || e is IOException { HResult: NoSpace or OverQuota or ReadOnly };

    /// <summary>Whether the disk holding <paramref name="folder"/> is (all but) full, for faults that are
    /// reported in words only (ffmpeg's).</summary>
    public static bool HasNoRoom(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < LeastRoom;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
