namespace Folio.Vision.Features;

using System.Diagnostics;
using OpenCvSharp;

/// <summary>Whether what a tracker follows still looks like its page. Alignment follows whatever it
/// locks onto: a phone moved in one step onto another page drags the homography onto that page, whose
/// print the optical flow fits well enough, and detection afresh finds the masthead a page shares with
/// its neighbour of the same template. So the camera picture is sampled through the tracked homography
/// onto the page's small colour picture and compared with it by the recognition's photometric check
/// (<see cref="PhotometricCheck.Agreement"/>: 0.9 to 1 for the page in plain light, above 0.7 under a
/// thumb, glare, the torch or motion blur; about 0 for another page, a neighbour of the same template
/// included, with a stray check up to 0.55).</summary>
/// <remarks>
/// <para>A page found afresh is checked at once and taken only when it agrees. A page followed from the
/// last frame is checked every <see cref="Interval"/> frames, and every frame after a check below
/// <see cref="MinAgreement"/> (a strike); at the second strike the page is dropped, unless a check of at
/// least <see cref="SureAgreement"/> came between them (a check between the two leaves the strike
/// standing, so another page's stray agreement does not keep it). A check with too little of the page in
/// view to judge leaves everything as it was. With the image target's two misses, another page's content
/// goes within <see cref="Interval"/> + 2 frames of the jump.</para>
/// <para>Not thread-safe: one check per tracker.</para>
/// </remarks>
internal sealed class TrackedPageCheck
{
    /// <summary>Frames between checks while the page agrees.</summary>
    public const int Interval = 3;

    /// <summary>Least agreement of a check that is no strike; the recognition names a page from 0.6.</summary>
    public const double MinAgreement = 0.5;

    /// <summary>Least agreement of a check that clears a strike.</summary>
    public const double SureAgreement = 0.65;

    private const int StrikesToDrop = 2;

    private readonly byte[] _thumbnail;
    private readonly bool[] _unusual;
    private readonly int _width;
    private readonly int _height;
    private int _sinceCheck;
    private int _strikes;

    /// <summary>The check of a page whose picture is <paramref name="picture"/> (8-bit BGR, full size).</summary>
    public TrackedPageCheck(Mat picture)
    {
        _thumbnail = PhotometricCheck.Thumbnail(picture);
        _unusual = PhotometricCheck.UnusualCells(_thumbnail);
        _width = picture.Width;
        _height = picture.Height;
    }

    /// <summary>Checks made so far.</summary>
    public int Checks { get; private set; }

    /// <summary>Time spent in checks so far.</summary>
    public TimeSpan Spent { get; private set; }

    /// <summary>Whether a page found afresh at <paramref name="homography"/> (page pixels to picture
    /// pixels) in <paramref name="frame"/> is the page; starts the checks of the frames that follow.</summary>
    public bool TakesFound(CameraFrame frame, double[] homography)
    {
        Restart();
        return !(Agreement(frame, homography) < MinAgreement);
    }

    /// <summary>Whether the page followed into <paramref name="frame"/> at <paramref name="homography"/>
    /// is kept: false when it is dropped by this frame's check.</summary>
    public bool Keeps(CameraFrame frame, double[] homography)
    {
        if (_strikes == 0 && ++_sinceCheck < Interval) return true;
        _sinceCheck = 0;
        var agreement = Agreement(frame, homography);
        if (double.IsNaN(agreement)) return true;
        if (agreement >= SureAgreement) _strikes = 0;
        if (agreement >= MinAgreement) return true;
        if (++_strikes < StrikesToDrop) return true;
        Restart();
        return false;
    }

    /// <summary>Forgets the strikes and starts the count of frames afresh (a page started from elsewhere).</summary>
    public void Restart()
    {
        _sinceCheck = 0;
        _strikes = 0;
    }

    private double Agreement(CameraFrame frame, double[] homography)
    {
        var start = Stopwatch.GetTimestamp();
        using var pyramid = new FramePyramid(frame);
        var agreement = PhotometricCheck.Agreement(pyramid, _thumbnail, homography, _width, _height, _unusual);
        Spent += Stopwatch.GetElapsedTime(start);
        Checks++;
        return agreement;
    }
}
