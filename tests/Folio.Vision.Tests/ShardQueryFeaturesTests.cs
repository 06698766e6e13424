/*
 * Checks that a search made from features found beforehand gives the same answer as one made
 * straight from a picture, and that a part of an index can score pages as the whole index does.
 * Pictures are rendered from the fixture's desk, their features extracted, written to bytes and
 * read back, then handed to the fixture's recognizer beside the frame they came from. Further
 * tests cover a cancelled search, features paired with a frame of another size, and damaged bytes.
 * The index test builds its own recognizers on the fixture's vocabulary, since word weights can
 * only be summed and compared over the same words.
 */
namespace Folio.Vision.Tests;

using System.Buffers.Binary;
using Folio.Vision.Index;

/// <summary>The search in two steps, as the parts of a split index make it: features found once and sent
/// in their binary form, the searches made from them.</summary>
public sealed class ShardQueryFeaturesTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    [Fact]
    public void Recognize_FromFeaturesFoundOnceAndSent_AnswersAsTheWholeSearch()
    {
        // Raised before each render, so the four views get noise seeds 1 to 4 and the same
        // pictures on each run.
        var seed = 0;
        var views = new List<(string Name, CameraFrame Frame)>();
        foreach (var (id, fraction, tilt, yaw) in new[] { ("skyline", 0.6, 20.0, 5.0), ("recipe", 0.45, 45.0, -20.0), ("market-web", 0.2, 10.0, 10.0), ("maze-night", 0.3, 50.0, 25.0) })
        {
            var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
            views.Add(($"{id} at {fraction:P0}, tilt {tilt}", pages.Desk.Render(pose, new DeskLighting(NoiseSeed: ++seed))));
        }
        // larger than the working size: found and searched at it, the corners scaled back
        views.Add(("gallery-tour enlarged", Enlarged(pages.Desk.Render(pages.Desk.PoseLookingAt("gallery-tour", pages.Desk.DistanceForFraction("gallery-tour", 0.5), 15, 0), DeskLighting.Default), 1800, 1350)));
        var named = 0;
        foreach (var (name, frame) in views)
        {
            var features = PageRecognizer.ExtractQuery(frame);
            var bytes = new byte[features.ByteLength];
            features.Write(bytes);
            // The search below uses only what was read back, so a value lost or rounded in the
            // binary form would show as a different score or corner.
            var sent = QueryFeatures.Read(bytes);
            foreach (var looks in new[] { RecognitionLooks.All, RecognitionLooks.First })
            {
                var whole = pages.Recognizer.Recognize(frame, looks);
                var split = pages.Recognizer.Recognize(frame, sent, looks, CancellationToken.None);
                // Two nulls count as agreement here, while a page named by only one of the
                // searches fails.
                Assert.True(whole?.Page.Id == split?.Page.Id, $"{name} ({looks}): {whole?.Page.Id} whole, {split?.Page.Id} from the features");
                if (whole is null || split is null) continue;
                Assert.Equal(whole.Score, split.Score);
                Assert.Equal(whole.Corners, split.Corners);
                named++;
            }
        }
        // Five views under two looks make ten comparisons. At least eight must name a page, or the
        // test could pass on searches that agree by finding nothing.
        Assert.True(named >= 8, $"{named} answers");
    }

    [Fact]
    public void Recognize_Cancelled_StopsBeforeSearching()
    {
        var frame = pages.Desk.Render(pages.Desk.PoseLookingAt("skyline", pages.Desk.DistanceForFraction("skyline", 0.6), 10, 0), DeskLighting.Default);
        var features = PageRecognizer.ExtractQuery(frame);
        Assert.Throws<OperationCanceledException>(() => pages.Recognizer.Recognize(frame, features, RecognitionLooks.All, new CancellationToken(canceled: true)));
        // Scaled down despite the helper's name: the features were found in a 640x480 frame, and
        // the refusal must state that size when they come with a 320x240 one.
        using var other = Enlarged(frame, 320, 240);
        var wrongSize = Assert.Throws<ArgumentException>(() => pages.Recognizer.Recognize(other, features, RecognitionLooks.All, CancellationToken.None));
        Assert.Contains("640x480", wrongSize.Message);
    }

    /// <summary>
    /// Each row overwrites four bytes at offset `at` with a little-endian integer; the two "place"
    /// values are the bit patterns of floats. A count of 3 is in range but disagrees with the
    /// length of the buffer.
    /// </summary>
    [Theory]
    [InlineData("mark", 0, 0, "mark")]
    [InlineData("width", 4, 0, "picture of 0x")]
    [InlineData("width", 4, 5000, "picture of 5000x")]
    [InlineData("count", 12, -1, "-1 features")]
    [InlineData("count", 12, QueryFeatures.MaxCount + 1, "1201 features")]
    [InlineData("count", 12, 3, "take")]
    [InlineData("place", 16, 0x7FC00000, "outside")] // x of the first feature: not a number
    [InlineData("place", 16, 0x44800000, "outside")] // x 1024, beyond the 640 px picture
    public void Read_DamagedFeatures_IsRefusedSayingWhat(string field, int at, int value, string says)
    {
        var frame = pages.Desk.Render(pages.Desk.PoseLookingAt("skyline", pages.Desk.DistanceForFraction("skyline", 0.6), 10, 0), DeskLighting.Default);
        var features = PageRecognizer.ExtractQuery(frame);
        var bytes = new byte[features.ByteLength];
        features.Write(bytes);
        // The intact bytes must read first, so that the refusal below can come only from the
        // overwritten field.
        Assert.Equal(features.Count, QueryFeatures.Read(bytes).Count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        var refused = Assert.Throws<InvalidDataException>(() => QueryFeatures.Read(bytes));
        Assert.True(refused.Message.Contains(says, StringComparison.Ordinal), $"{field}: {refused.Message}");
        // Ten bytes end before the count at offset 12. In the "count" and "place" rows the damage
        // lies beyond the cut, so there the shortness alone causes the refusal.
        Assert.Throws<InvalidDataException>(() => QueryFeatures.Read(bytes.AsSpan(0, 10)));
    }

    [Fact]
    public void Candidates_PartWeighedByTheWhole_ScoresItsPagesAsOneIndexOfAll()
    {
        // one index of all the pages and a part of half of them, on one vocabulary
        var vocabulary = pages.Recognizer.Vocabulary;
        var all = PageRecognizer.Build(pages.Database, vocabulary);
        var part = PageRecognizer.Build(new PageDatabase(pages.Database.Pages.Where((_, i) => i % 2 == 0)), vocabulary);
        var rest = PageRecognizer.Build(new PageDatabase(pages.Database.Pages.Where((_, i) => i % 2 == 1)), vocabulary);
        // Pages at even and odd positions are disjoint and together make up the database, so the
        // weights of the two parts must add up to those of the single index.
        var whole = WordWeights.Sum([part.OwnWordWeights, rest.OwnWordWeights]);
        Assert.True(whole.SameAs(all.OwnWordWeights));
        var weighed = part.WithWordWeights(whole);
        var frame = pages.Desk.Render(pages.Desk.PoseLookingAt("skyline", pages.Desk.DistanceForFraction("skyline", 0.4), 25, 10), DeskLighting.Default);
        var query = all.Index.Quantize(PageRecognizer.ExtractQuery(frame).Features);
        // Asking for as many candidates as there are pages keeps the list from being cut short.
        // Scores are keyed by page id because positions differ between indexes: position 1 in the
        // part is position 2 in the whole.
        var everywhere = all.Index.Candidates(query, all.PageCount).ToDictionary(c => all.Pages[c.Page].Id, c => c.Score);
        var own = part.Index.Candidates(query, part.PageCount);
        var shared = weighed.Index.Candidates(query, weighed.PageCount);
        Assert.NotEmpty(shared);
        Assert.All(shared, c => Assert.Equal(everywhere[weighed.Pages[c.Page].Id], c.Score));
        // weighed by its own pages, the part's scores are its own
        Assert.Contains(own, c => c.Score != everywhere[part.Pages[c.Page].Id]);
        // and the weighting is saved with the index
        var path = Path.Combine(Path.GetTempPath(), $"folio-weighed-{Guid.NewGuid():N}.index");
        try
        {
            weighed.Save(path);
            Assert.True(whole.SameAs(PageRecognizer.Load(path).SharedWordWeights));
            part.Save(path);
            // Saved over the same path, a part without shared weights must load with null, not
            // with its own weights in their place.
            Assert.Null(PageRecognizer.Load(path).SharedWordWeights);
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so a failed save keeps its own
            // error.
            File.Delete(path);
        }
    }

    // the frame scaled to width x height by its nearest pixels
    private static CameraFrame Enlarged(CameraFrame frame, int width, int height)
    {
        var bgr = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            // Integer division rounds down, so the last row stays inside the source: 1349 * 480 /
            // 1350 = 479.
            var sy = y * frame.Height / height;
            for (var x = 0; x < width; x++)
            {
                var sx = x * frame.Width / width;
                frame.Pixels.Slice((sy * frame.Width + sx) * 3, 3).CopyTo(bgr.AsSpan((y * width + x) * 3, 3));
            }
        }
        return new CameraFrame(width, height, bgr, frame.Sequence);
    }
}
