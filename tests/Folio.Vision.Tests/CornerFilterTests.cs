/*
 * Checks both sides of corner steadying: at rest it must take out the noise, and in motion it must
 * not lag. Two tests feed CornerFilter made-up corners; the third runs a steadied and an
 * unsteadied tracker over the same rendered frames. Filter and trackers carry state from frame to
 * frame, so each test makes its own and feeds it in order.
 */
namespace Folio.Vision.Tests;

using System.Numerics;
using Folio.Vision.Features;
using OpenCvSharp;

public sealed class CornerFilterTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    private static readonly Point2f[] Still = [new(100, 80), new(500, 90), new(520, 400), new(90, 390)];

    [Fact]
    public void Update_NoiseAtRest_HoldsTheCornersFarSteadierThanMeasured()
    {
        var filter = new CornerFilter();
        // The fixed seed repeats the same noise on each run, so the limits below cannot fail by
        // chance.
        var random = new Random(3);
        var measured = new List<float>();
        var steadied = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            // a tracker's noise at rest: a few hundredths of a pixel, below the filter's movement threshold
            var noisy = Still.Select(c => new Point2f(c.X + Gauss(random, 0.03f), c.Y + Gauss(random, 0.03f))).ToArray();
            var output = filter.Update(noisy);
            // The first 100 outputs are left out so that the filter's start does not count; 300
            // remain.
            if (i < 100) continue;
            measured.Add(noisy[0].X);
            steadied.Add(output[0].X);
        }
        Assert.True(Spread(steadied) < Spread(measured) / 3, $"steadied {Spread(steadied):F4} px, measured {Spread(measured):F4} px");
        // A filter stuck at a wrong place would have a small spread too, so the mean must also lie
        // within 0.05 px of the true corner.
        Assert.InRange(steadied.Average(), Still[0].X - 0.05, Still[0].X + 0.05);
    }

    [Theory]
    [InlineData(0.25f)]   // the least movement followed at once
    [InlineData(6.7f)]    // a phone gliding at 0.2 m/s from 0.35 m, per frame
    [InlineData(80f)]     // a jump
    public void Update_PageMoves_FollowsWithinTheFrame(float step)
    {
        var filter = new CornerFilter();
        // The filter is first settled at rest, where it holds the corners hardest, so the first
        // moved frame is the severe case.
        for (var i = 0; i < 50; i++) filter.Update(Still);
        for (var i = 1; i <= 10; i++)
        {
            var moved = Still.Select(c => new Point2f(c.X + step * i, c.Y - step * i / 2)).ToArray();
            var output = filter.Update(moved);
            for (var c = 0; c < 4; c++)
                Assert.True(Math.Abs(output[c].X - moved[c].X) < 1e-3 && Math.Abs(output[c].Y - moved[c].Y) < 1e-3, $"step {i}, corner {c}: {output[c]} for {moved[c]}");
        }
    }

    [Fact]
    public void Track_StillPhoneWithSensorNoise_SteadyTrackerJittersLessAndStaysOnThePage()
    {
        var id = pages.Database.Pages[1].Id;
        var page = pages.Database.Find(id)!;
        var pose = pages.Desk.PoseLookingAt(id, 0.35, 20, 5);
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        using var steady = new PageTracker(page, pages.Desk.Intrinsics, steady: true);
        using var raw = new PageTracker(page, pages.Desk.Intrinsics, steady: false);
        var steadyCorners = new List<Vector2>();
        var rawCorners = new List<Vector2>();
        for (var i = 0; i < 60; i++)
        {
            // The pose stays fixed and only the noise seed changes, so one set of true corners
            // serves all frames and any movement of the result is jitter.
            var frame = pages.Desk.Render(pose, new DeskLighting(Noise: 3, NoiseSeed: 100 + i));
            var a = steady.Track(frame);
            var b = raw.Track(frame);
            Assert.True(a.Found && b.Found, $"lost at frame {i}");
            if (i < 20) continue;
            steadyCorners.Add(a.Corners[2]);
            rawCorners.Add(b.Corners[2]);
            Assert.True(Vector2.Distance(a.Corners[2], truth[2]) < 1.5f, $"frame {i}: {a.Corners[2]}, drawn at {truth[2]}");
        }
        Assert.True(Spread(steadyCorners) < Spread(rawCorners) / 2, $"steady {Spread(steadyCorners):F4} px, unfiltered {Spread(rawCorners):F4} px");
    }

    /// <summary>
    /// Box-Muller transform: two uniform numbers give one normal one. NextDouble can return 0 but
    /// not 1, so 1 - NextDouble() keeps the logarithm away from zero.
    /// </summary>
    private static float Gauss(Random random, float sigma) =>
        sigma * (float)(Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()));

    /// <summary>
    /// Sample standard deviation, divided by n - 1, so it needs at least two values.
    /// </summary>
    private static double Spread(IReadOnlyList<float> values)
    {
        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1));
    }

    /// <summary>
    /// A squared distance adds the variances of x and y; the last division by 2 turns that into a
    /// deviation per axis. With 0.03 px on both axes: 0.0018 / 2 = 0.0009, whose root is 0.03.
    /// </summary>
    private static double Spread(IReadOnlyList<Vector2> points)
    {
        var mean = points.Aggregate(Vector2.Add) / points.Count;
        return Math.Sqrt(points.Sum(p => Vector2.DistanceSquared(p, mean)) / (points.Count - 1) / 2);
    }
}
