namespace Folio.Vision.Tests;

using Folio.Vision.Features;

/// <summary>Buffers a query borrows and gives back: a rented frame, the pyramid's halvings, the
/// index's per-thread page counts. What is borrowed must read as fresh each time.</summary>
public sealed class PooledBuffersTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    [Fact]
    public void CameraFrame_Rented_GivesItsBufferBackOnceAndRefusesReadsAfter()
    {
        var frame = CameraFrame.Rent(40, 30, 7);
        frame.Pixels.Fill(9);
        Assert.Equal(40 * 30 * 3, frame.Pixels.Length);

        frame.Dispose();
        frame.Dispose();

        Assert.Contains("40x30 frame 7 was disposed", Assert.Throws<ObjectDisposedException>(() => frame.Bgr).Message);
    }

    [Fact]
    public void CameraFrame_OverItsOwnArray_KeepsItsPixelsWhenDisposed()
    {
        // a camera's frame is shared by its consumers: one consumer's disposal must not take it from the rest
        var bgr = new byte[12];
        var frame = new CameraFrame(2, 2, bgr, 1);
        frame.Dispose();
        Assert.Same(bgr, frame.Bgr);
    }

    [Fact]
    public void FramePyramid_LevelsAfterAnotherPyramidsReturn_AreTheHalvingsOfTheirOwnFrame()
    {
        using var frame = pages.Desk.Render(pages.Desk.PoseLookingAt(pages.Database.Pages[0].Id, 0.3, 10, 5), DeskLighting.Default);
        byte[] First()
        {
            using var pyramid = new FramePyramid(frame);
            var level = pyramid.Levels[pyramid.LevelFor(10)];
            return level.Pixels.AsSpan(0, level.Width * level.Height * 3).ToArray();
        }
        var fresh = First();
        using (var other = new FramePyramid(new CameraFrame(frame.Width, frame.Height, new byte[frame.Length], 2))) other.LevelFor(10);
        Assert.Equal(fresh, First());
    }

    [Fact]
    public void Candidates_AfterASearchOfALargerIndexOnTheSameThread_AreTheSameAsFresh()
    {
        // the per-thread page counts are longer than a smaller index after a larger one was searched
        var large = pages.Recognizer.Index;
        var small = PageRecognizer.Build(new PageDatabase(pages.Database.Pages.Take(2).ToList())).Index;
        using var view = pages.Desk.Render(pages.Desk.PoseLookingAt(pages.Database.Pages[1].Id, 0.3, 0, 0), DeskLighting.Default);
        using var gray = FrameMats.Gray(view);
        var features = FeatureExtractor.FromCamera(gray);
        var query = small.Quantize(features);

        var before = small.Candidates(query, 5);
        large.Candidates(large.Quantize(features), 5);
        var after = small.Candidates(query, 5);

        Assert.NotEmpty(before);
        Assert.Equal(before, after);
    }
}
