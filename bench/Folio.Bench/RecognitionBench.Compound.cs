namespace Folio.Bench;

using System.Globalization;
using System.Numerics;
using Folio.Vision;
using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>Compound views (<c>compound_*</c>): as many of each page family, each view with every
/// condition drawn at random on its own (<see cref="CompoundView"/>: the page 15 to 90 % of the frame's
/// height, tilted to 60 degrees, turned any way, beside the centre or partly out of the frame, defocused
/// and smeared up to 7 px, noise up to 8 grey levels, saved as JPEG at quality 50 to 95, dim light, glare,
/// a thumb), on the wood or on a photograph lying on the desk. Besides top-1 and wrong page, by family,
/// by the page's height in the frame, by whether the frame's centre lies on the page and by condition:
/// where recall is lost. The query times are these views' own; the corner error is the farthest of the
/// answer's four corners from the page's true corners (<see cref="DeskSimulator.ProjectPageCorners"/>;
/// every view is 640 x 480), on right answers. Frames of no page, posed and spoilt the same way, half of
/// them over a photograph, give the false matches.</summary>
public sealed partial class RecognitionBench
{
    // a photograph under the pages covers this much of the desk, repeated mirrored beyond
    private const double DeskPhotoWidthMetres = 0.9;

    private const double PhotoDeskChance = 0.35;

    private sealed record CompoundPlan(PageEntry Page, PageFamily Family, CompoundView Conditions, int Surface);

    private sealed record CompoundOutcome(CompoundPlan Plan, View View, RecognitionMatch? Answer, double Milliseconds)
    {
        public bool Right => Answer is not null && Answer.Page.Id == View.Page.Id;

        public bool Wrong => Answer is not null && Answer.Page.Id != View.Page.Id;
    }

    private static void CompoundFigures(PageRecognizer recognizer, BenchPageSet set, int size, int count)
    {
        var outcomes = CompoundViews(recognizer, set, size, count);
        if (outcomes.Count == 0) return;
        var prefix = $"recognition.{size}.compound";
        Report.Figure($"{prefix}_top1_accuracy", Accuracy(outcomes.Select(o => o.Right)), "%", ">= 90 %");
        Report.Figure($"{prefix}_wrong_page_rate", 100.0 * outcomes.Count(o => o.Wrong) / outcomes.Count, "%", "<= 0.5 %");
        Report.Figure($"{prefix}_none_rate", 100.0 * outcomes.Count(o => o.Answer is null) / outcomes.Count, "%");
        foreach (var family in Enum.GetValues<PageFamily>())
        {
            var of = outcomes.Where(o => o.Plan.Family == family).ToList();
            if (of.Count > 0) Report.Figure($"{prefix}_top1.{Snake(family.ToString())}", Accuracy(of.Select(o => o.Right)), "%");
        }
        StageTimes.Print(prefix, "compound view");
        var times = outcomes.Select(o => o.Milliseconds).ToList();
        Report.Figure($"{prefix}_median_query", Report.Median(times), "ms", size == 10000 ? "<= 45 ms" : null);
        Report.Figure($"{prefix}_p90_query", Percentile(times, 0.9), "ms", size == 10000 ? "<= 120 ms" : null);
        // each corner of a right answer that lies in the frame (a corner beyond the frame's edge is where
        // the plane extrapolates: nothing in the picture shows it), and the worst corner of each answer
        var rights = outcomes.Where(o => o.Right && o.View.Truth is not null).ToList();
        var corners = rights.SelectMany(o => CornersInFrame(o.Answer!.Corners, o.View.Truth!, o.View.Frame)).ToList();
        Report.Figure($"recognition.{size}.corner_error_median", Report.Median(corners), "px", "<= 1.5 px");
        Report.Figure($"recognition.{size}.corner_error_p90", Percentile(corners, 0.9), "px");
        var worst = rights.Select(o => CornerError(o.Answer!.Corners, o.View.Truth!)).ToList();
        Report.Figure($"recognition.{size}.corner_error_worst_median", Report.Median(worst), "px");
        Report.Figure($"recognition.{size}.corner_error_worst_p90", Percentile(worst, 0.9), "px");

        var empty = CompoundEmptyFrames(recognizer, set, size, Math.Max(20, count / 4));
        Report.Figure($"{prefix}_false_match_rate", 100.0 * empty.False / Math.Max(1, empty.Count), "%", "0 %");

        // where recall is lost: the page's height in the frame (seen straight on), the centre on it or
        // not, and each condition present
        foreach (var (name, low, high) in new[] { ("15_40", 0.15, 0.40), ("40_60", 0.40, 0.60), ("60_90", 0.60, 0.90001) })
            Breakdown($"{prefix}_top1.height_{name}", outcomes.Where(o => o.Plan.Conditions.Fraction >= low && o.Plan.Conditions.Fraction < high));
        Breakdown($"{prefix}_top1.centre_on_page", outcomes.Where(o => CentreOnPage(o)));
        Breakdown($"{prefix}_top1.beside_centre", outcomes.Where(o => !CentreOnPage(o)));
        Breakdown($"{prefix}_top1.off_centre", outcomes.Where(o => o.Plan.Conditions.Placement > 0 && o.Plan.Conditions.OutOfFrame <= 0));
        Breakdown($"{prefix}_top1.out_of_frame", outcomes.Where(o => o.Plan.Conditions.OutOfFrame > 0));
        Breakdown($"{prefix}_top1.steep", outcomes.Where(o => o.Plan.Conditions.Tilt >= 40));
        Breakdown($"{prefix}_top1.defocus", outcomes.Where(o => o.Plan.Conditions.Defocused));
        Breakdown($"{prefix}_top1.motion_blur", outcomes.Where(o => o.Plan.Conditions.MotionBlur > 0));
        Breakdown($"{prefix}_top1.noise_over_5", outcomes.Where(o => o.Plan.Conditions.Noise > 5));
        Breakdown($"{prefix}_top1.jpeg_under_70", outcomes.Where(o => o.Plan.Conditions.JpegQuality < 70));
        Breakdown($"{prefix}_top1.dim", outcomes.Where(o => o.Plan.Conditions.Dim));
        Breakdown($"{prefix}_top1.glare", outcomes.Where(o => o.Plan.Conditions.Glare > 0));
        Breakdown($"{prefix}_top1.thumb", outcomes.Where(o => o.Plan.Conditions.Thumb));
        Breakdown($"{prefix}_top1.photo_desk", outcomes.Where(o => o.Plan.Surface >= 0));
    }

    // top-1 over a part of the views, with how many views the part holds
    private static void Breakdown(string name, IEnumerable<CompoundOutcome> part)
    {
        var list = part.ToList();
        var value = Accuracy(list.Select(o => o.Right));
        var text = value.ToString(value >= 100 ? "F0" : value >= 1 ? "F2" : "G3", CultureInfo.InvariantCulture);
        Console.WriteLine($"{name}: {text} %   ({list.Count} views)");
    }

    private static bool CentreOnPage(CompoundOutcome o) =>
        o.View.Truth is { } truth && Inside(truth, new Vector2(o.View.Frame.Width / 2f, o.View.Frame.Height / 2f));

    // as many views of each family, of the pages of pool (all the set's pages when null)
    private static List<CompoundOutcome> CompoundViews(PageRecognizer recognizer, BenchPageSet set, int size, int count, IReadOnlyList<PageEntry>? pool = null)
    {
        var pages = pool ?? set.Pages;
        var families = Enum.GetValues<PageFamily>().Where(f => pages.Any(p => set.FamilyOf[p.Id] == f)).ToArray();
        var byFamily = families.ToDictionary(f => f, f => pages.Where(p => set.FamilyOf[p.Id] == f).ToList());
        var random = new Random(StableSeed.Combine(set.SetSeed, size, 0xC0));
        var plans = new List<CompoundPlan>();
        for (var i = 0; i < count; i++)
        {
            var family = families[i % families.Length];
            var ofFamily = byFamily[family];
            var page = ofFamily[random.Next(ofFamily.Count)];
            var conditions = CompoundView.Draw(StableSeed.Combine(set.SetSeed, size, i));
            var surface = set.DeskPhotos.Count > 0 && random.NextDouble() < PhotoDeskChance ? random.Next(set.DeskPhotos.Count) : -1;
            plans.Add(new CompoundPlan(page, family, conditions, surface));
        }
        // each view on a desk of its own, holding its page alone, on the wood or on a photograph
        foreach (var page in plans.Select(p => p.Page).DistinctBy(p => p.Id)) set.EnsurePicture(page);
        var views = Render(plans.Count, i =>
        {
            var plan = plans[i];
            using var desk = SpreadDesk(set, [plan.Page], plan.Surface < 0 ? null : set.DeskPhotos[plan.Surface].Path);
            var pose = plan.Conditions.Pose(desk, plan.Page.Id);
            var surface = plan.Surface < 0 ? "" : $", on the photograph {set.DeskPhotos[plan.Surface].Name}";
            return new View(plan.Page, $"{plan.Family}, {plan.Conditions.Describe()}{surface}", desk.Render(pose, plan.Conditions.Lighting), desk.ProjectPageCorners(plan.Page.Id, pose));
        });
        var times = new List<double>();
        var answers = new RecognitionMatch?[views.Count];
        Score(recognizer, views, times, [], [], pool is null ? "compound view" : "one-page compound view", answers);
        return views.Select((v, i) => new CompoundOutcome(plans[i], v, answers[i], times[i])).ToList();
    }

    // frames of no page, posed, lit and spoilt as compound views, half of them over a photograph on the
    // desk (photographs are full of corners): any answer is a false match
    private static (int False, int Count) CompoundEmptyFrames(PageRecognizer recognizer, BenchPageSet set, int size, int count)
    {
        var page = set.Pages[0];
        var frames = Render(count, i =>
        {
            var conditions = CompoundView.Draw(StableSeed.Combine(set.SetSeed, size, 0xE0, i));
            var photo = set.DeskPhotos.Count > 0 && i % 2 == 0 ? set.DeskPhotos[i / 2 % set.DeskPhotos.Count] : null;
            // posed as for a view of the page, drawn on a desk that holds no page
            using var placed = SpreadDesk(set, [page]);
            var pose = conditions.Pose(placed, page.Id);
            var db = new PageDatabase([page]);
            using var bare = photo is null
                ? new DeskSimulator(db, new DeskLayout(), CameraIntrinsics.Default)
                : new DeskSimulator(db, new DeskLayout(), CameraIntrinsics.Default, photo.Path, DeskPhotoWidthMetres);
            return new View(page, $"no page{(photo is null ? "" : $", on the photograph {photo.Name}")}, {conditions.Describe()}", bare.Render(pose, conditions.Lighting), null);
        });
        var wrong = 0;
        Cv2.SetNumThreads(1);
        for (var i = 0; i < frames.Count; i++)
        {
            Cv2.SetTheRNG((ulong)i + 1);
            if (recognizer.Recognize(frames[i].Frame) is not { } answer) continue;
            wrong++;
            Console.Error.WriteLine($"  false match on {frames[i].What}: {answer.Page.Id} ({answer.Score:F2})");
        }
        Cv2.SetNumThreads(-1);
        return (wrong, frames.Count);
    }

    // the farthest of the four corners from its true place, in pixels
    private static IEnumerable<double> CornersInFrame(Vector2[] found, Vector2[] truth, CameraFrame frame) =>
        Enumerable.Range(0, 4).Where(i => truth[i] is var t && t.X >= 0 && t.Y >= 0 && t.X <= frame.Width - 1 && t.Y <= frame.Height - 1)
            .Select(i => (double)Vector2.Distance(found[i], truth[i]));

    // the worst of the four corners, those beyond the frame included
    private static double CornerError(Vector2[] found, Vector2[] truth) =>
        Enumerable.Range(0, 4).Max(i => Vector2.Distance(found[i], truth[i]));

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
    }

    // whether the point lies inside the convex quadrilateral (either winding)
    private static bool Inside(Vector2[] quad, Vector2 point)
    {
        var sign = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var (a, b) = (quad[i], quad[(i + 1) % quad.Length]);
            var cross = (b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
