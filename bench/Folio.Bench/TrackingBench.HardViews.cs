namespace Folio.Bench;

using System.Numerics;
using Folio.Vision;

/// <summary>
/// Each sample page under hard but fair conditions, each for 20 frames with a hand's shake, the tracker
/// started from the page's outline as a recognition answer gives it: a lamp's glare, a dim room, a thumb
/// over the page, defocus, motion blur (the phone gliding at 0.18 m/s, each picture the mean of six
/// along its 7-pixel smear), a third of the page out of the picture, a steep tilt, a small page, the
/// torch close up, and a dim room with a thumb and motion blur at once. A page dropped by the tracker's
/// check here is a false loss.
/// </summary>
public sealed partial class TrackingBench
{
    private const int HardViewFrames = 20;

    private sealed record HardView(string Name, double Distance, double Tilt, double Yaw, double OutOfFrame, bool Smear, Func<int, DeskLighting> Light);

    private static readonly HardView[] HardViewKinds =
    [
        new("glare", 0.35, 15, 20, 0, false, i => new DeskLighting(NoiseSeed: i, Glare: 0.9)),
        new("dim", 0.35, 15, 20, 0, false, i => new DeskLighting(NoiseSeed: i, Ambient: 0.3, Noise: 5)),
        new("thumb", 0.35, 15, 20, 0, false, i => new DeskLighting(NoiseSeed: i, Thumb: true)),
        new("defocus", 0.35, 15, 20, 0, false, i => new DeskLighting(NoiseSeed: i, Blur: 2.5)),
        new("motion blur", 0.35, 15, 20, 0, true, i => new DeskLighting(NoiseSeed: i)),
        new("out of frame", 0.30, 10, 0, 0.35, false, i => new DeskLighting(NoiseSeed: i)),
        new("steep", 0.40, 55, 20, 0, false, i => new DeskLighting(NoiseSeed: i)),
        new("small", 0.75, 10, 20, 0, false, i => new DeskLighting(NoiseSeed: i)),
        new("torch", 0.22, 5, 20, 0, false, i => new DeskLighting(NoiseSeed: i, Torch: true)),
        new("dim, thumb, motion blur", 0.35, 20, 20, 0, true, i => new DeskLighting(NoiseSeed: i, Ambient: 0.35, Noise: 4, Thumb: true)),
    ];

    /// <summary>Pages dropped by the check, frames tracked, and frames the page was found in.</summary>
    private static (int Dropped, int Frames, int Found) HardViews(DeskSimulator desk)
    {
        int dropped = 0, frames = 0, found = 0;
        var k = desk.Intrinsics;
        foreach (var view in HardViewKinds)
        {
            foreach (var page in desk.Database.Pages)
            {
                var pose = desk.PoseLookingAt(page.Id, view.Distance, view.Tilt, view.Yaw);
                pose = pose with { Position = pose.Position + new Vector3((float)(view.OutOfFrame * page.WidthMetres), 0, 0) };
                using var tracker = new PageTracker(page, desk.Intrinsics);
                tracker.StartFrom(desk.ProjectPageCorners(page.Id, pose)!, k.Width, k.Height);
                for (var i = 0; i < HardViewFrames; i++)
                {
                    var at = view.Smear ? pose with { Position = pose.Position + GlideStep * i } : Shaken(pose, i);
                    var picture = view.Smear ? Smeared(desk, at, view.Light(i)) : desk.Render(at, view.Light(i));
                    frames++;
                    if (tracker.Track(picture).Found) found++;
                }
                dropped += tracker.Dropped;
            }
        }
        return (dropped, frames, found);
    }

    // the phone's motion in one frame of the glide: 6 mm, about 7 pixels at 0.35 m
    private static readonly Vector3 GlideStep = new(0.0054f, 0, 0.0027f);

    // the picture of a phone moving by one glide step while its shutter is open
    private static CameraFrame Smeared(DeskSimulator desk, PhonePose pose, DeskLighting light)
    {
        const int steps = 6;
        var renders = Enumerable.Range(0, steps).Select(s => desk.Render(pose with { Position = pose.Position + GlideStep * (s / (steps - 1f)) }, light)).ToList();
        var sums = new int[renders[0].Bgr.Length];
        foreach (var render in renders)
            for (var b = 0; b < sums.Length; b++) sums[b] += render.Bgr[b];
        var bytes = new byte[sums.Length];
        for (var b = 0; b < bytes.Length; b++) bytes[b] = (byte)((sums[b] + steps / 2) / steps);
        return new CameraFrame(renders[0].Width, renders[0].Height, bytes, renders[^1].Sequence);
    }
}
