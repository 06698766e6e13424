namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;
using Folio.Vision;

public sealed class ViewChangeTests
{
    // a picture of stripes shifted by `offset` pixels, with sensor noise of its own (up to `noise` grey levels)
    private static CameraFrame View(int offset, long sequence, int noise = 2)
    {
        var random = new Random((int)sequence);
        var bgr = new byte[160 * 120 * 3];
        for (var y = 0; y < 120; y++)
            for (var x = 0; x < 160; x++)
                for (var c = 0; c < 3; c++)
                    bgr[(y * 160 + x) * 3 + c] = (byte)Math.Clamp(((x + offset) / 10 % 2 == 0 ? 40 : 200) + random.Next(-noise, noise + 1), 0, 255);
        return new CameraFrame(160, 120, bgr, sequence);
    }

    [Fact]
    public void IsNewSteadyView_CameraMovesThenRests_AsksOnceAtRestOnTheNewView()
    {
        var views = new ViewChange();
        var asked = new List<long>();
        // (offset of the view, frame): at rest on the first view, moving for three frames, at rest on another view
        int[] offsets = [0, 0, 0, 5, 11, 17, 17, 17, 17];
        for (var i = 0; i < offsets.Length; i++)
        {
            var frame = View(offsets[i], i + 1);
            if (!views.IsNewSteadyView(frame)) continue;
            asked.Add(frame.Sequence);
            views.Sent(frame);
        }
        // the first view once it is steady, the new view on its second still frame, and nothing while moving or after
        Assert.Equal([2L, 7L], asked);
    }

    [Fact]
    public void IsNewSteadyView_StillViewWithSensorNoise_IsSteady()
    {
        // a camera's noise of several grey levels a pixel must not keep a still view from counting as steady
        var views = new ViewChange();
        Assert.False(views.IsNewSteadyView(View(0, 1, noise: 8)));
        Assert.True(views.IsNewSteadyView(View(0, 2, noise: 8)));
    }

    [Fact]
    public void IsNewSteadyView_SamePictureTwice_JudgesItOnce()
    {
        var views = new ViewChange();
        var frame = View(0, 1);
        Assert.False(views.IsNewSteadyView(frame));
        Assert.False(views.IsNewSteadyView(frame));
        Assert.True(views.IsNewSteadyView(View(0, 2)));
    }
}
