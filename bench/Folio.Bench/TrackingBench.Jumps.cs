namespace Folio.Bench;

using System.Numerics;
using Folio.Vision;
using OpenCvSharp;

/// <summary>
/// The phone jumping in one step from a tracked page onto another that lies beside it on the desk: 20
/// jumps over the sample pages in the app's grid (6 cm apart), the first from "recipe" onto
/// "model-bridge" at 0.28 m, 40 degrees of tilt and 45 of turn (a reader's report), the others onto a
/// neighbour at 0.22 to 0.40 m, tilted up to 45 degrees and turned up to 60, from a seed; and 10 jumps
/// between generated pages of one magazine template laid side by side (the same masthead and layout,
/// which feature matching finds on the neighbour). The tracker starts from the page's outline, as a
/// recognition answer gives it, and follows the page for 20 frames; after the jump the phone rests over
/// the new page for 60 frames, with a little shake. The page is drawn as the image target draws it:
/// from each frame it is found in until two frames in a row without it. A frame counts as wrong when
/// content is drawn but not where the first page lies now (on average more than 12 px off over the
/// page's points in view, or the page out of view).
/// </summary>
public sealed partial class TrackingBench
{
    private const int JumpCount = 20;
    private const int TwinJumpCount = 10;
    private const int FramesBeforeJump = 20;
    private const int FramesAfterJump = 60;
    private const int MissesBeforeHidden = 2;   // the image target's default
    private const float WrongDistance = 12;

    private sealed record Jump(string From, string To, PhonePose Before, PhonePose After);

    /// <summary>Frames of wrong content after each jump, in jump order.</summary>
    private static List<int> WrongPageFrames(DeskSimulator desk, IEnumerable<Jump> jumps)
    {
        var wrong = new List<int>();
        foreach (var jump in jumps)
        {
            using var tracker = new PageTracker(desk.Database.Find(jump.From)!, desk.Intrinsics);
            var k = desk.Intrinsics;
            tracker.StartFrom(desk.ProjectPageCorners(jump.From, jump.Before)!, k.Width, k.Height);
            for (var i = 0; i < FramesBeforeJump; i++) tracker.Track(desk.Render(Shaken(jump.Before, i), new DeskLighting(NoiseSeed: i)));
            int frames = 0, misses = 0;
            Vector2[]? drawn = null;
            for (var i = 0; i < FramesAfterJump; i++)
            {
                var pose = Shaken(jump.After, i);
                var result = tracker.Track(desk.Render(pose, new DeskLighting(NoiseSeed: 100 + i)));
                if (result.Found)
                {
                    misses = 0;
                    drawn = result.Corners;
                }
                else if (++misses >= MissesBeforeHidden)
                {
                    drawn = null;
                }
                if (drawn is not null && !OnThePage(desk, jump.From, pose, drawn)) frames++;
            }
            wrong.Add(frames);
        }
        return wrong;
    }

    private static IEnumerable<Jump> Jumps(DeskSimulator desk)
    {
        var random = new Random(24);
        var ids = desk.Database.Pages.Select(p => p.Id).Where(desk.Layout.Contains).ToList();
        yield return new Jump("recipe", "model-bridge", desk.PoseLookingAt("recipe", 0.35, 15, 0), desk.PoseLookingAt("model-bridge", 0.28, 40, 45));
        for (var n = 1; n < JumpCount; n++)
        {
            var from = ids[random.Next(ids.Count)];
            var to = Neighbour(desk, from, random);
            var before = desk.PoseLookingAt(from, 0.30 + 0.1 * random.NextDouble(), 20 * random.NextDouble(), -15 + 30 * random.NextDouble());
            var after = desk.PoseLookingAt(to, 0.22 + 0.18 * random.NextDouble(), 45 * random.NextDouble(), -60 + 120 * random.NextDouble());
            yield return new Jump(from, to, before, after);
        }
    }

    /// <summary>A desk of pages of one template side by side: two templates, four pages each, a row
    /// each (the rows listed left to right). Their pictures are drawn once into the bench's cache.</summary>
    private static (DeskSimulator Desk, List<List<string>> Rows) TwinDesk()
    {
        var samples = PageDatabase.Load(ContentPages());
        var set = new BenchPageSet(samples, samples.Pages.Count + 80, 3, System.IO.Path.Combine(System.IO.Path.GetTempPath(), "folio-bench", "tracking-pages"), Folio.Vision.Rendering.PhotoLibrary.Installed());
        var templates = set.Pages.Where(p => set.FamilyOf[p.Id] == PageFamily.Template).ToList();
        var rows = new List<List<string>> { templates.Take(4).Select(p => p.Id).ToList(), templates.Skip(4).Take(4).Select(p => p.Id).ToList() };
        var db = new PageDatabase();
        var layout = new DeskLayout();
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < rows[r].Count; c++)
            {
                var page = set.Pages.First(p => p.Id == rows[r][c]);
                set.EnsurePicture(page);
                db.Add(page);
                layout.Place(page.Id, new PagePlacement(new Vector3((float)(c * (page.WidthMetres + 0.06)), 0, (float)(-r * (page.HeightMetres + 0.06))), 0));
            }
        }
        return (new DeskSimulator(db, layout, CameraIntrinsics.Default), rows);
    }

    private static IEnumerable<Jump> TwinJumps(DeskSimulator desk, List<List<string>> rows)
    {
        var random = new Random(25);
        for (var n = 0; n < TwinJumpCount; n++)
        {
            var row = rows[n % rows.Count];
            var at = random.Next(row.Count);
            var to = at == 0 ? 1 : at == row.Count - 1 ? at - 1 : at + (random.Next(2) * 2 - 1);
            var before = desk.PoseLookingAt(row[at], 0.30 + 0.1 * random.NextDouble(), 20 * random.NextDouble(), -15 + 30 * random.NextDouble());
            var after = desk.PoseLookingAt(row[to], 0.22 + 0.18 * random.NextDouble(), 45 * random.NextDouble(), -60 + 120 * random.NextDouble());
            yield return new Jump(row[at], row[to], before, after);
        }
    }

    // whether content drawn at these corners stands on the page where it lies now: on a grid over the
    // page, the points in the picture lie within a few pixels of where the page truly shows them (a page
    // partly out of the picture is judged on its part in view)
    private static bool OnThePage(DeskSimulator desk, string id, PhonePose pose, Vector2[] drawn)
    {
        var truth = desk.ProjectPageCorners(id, pose);
        if (truth is null) return false;
        var k = desk.Intrinsics;
        var (toTruth, toDrawn) = (FromUnitSquare(truth), FromUnitSquare(drawn));
        double sum = 0;
        var seen = 0;
        for (var i = 0; i <= 4; i++)
        {
            for (var j = 0; j <= 4; j++)
            {
                var t = toTruth(i / 4.0, j / 4.0);
                if (t.X < 0 || t.Y < 0 || t.X >= k.Width || t.Y >= k.Height) continue;
                sum += Vector2.Distance(t, toDrawn(i / 4.0, j / 4.0));
                seen++;
            }
        }
        return seen > 0 && sum / seen <= WrongDistance;
    }

    // the perspective map from the unit square (u right, v down) onto a quadrilateral of four corners
    private static Func<double, double, Vector2> FromUnitSquare(Vector2[] corners)
    {
        Point2f[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        using var m = Cv2.GetPerspectiveTransform(square, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
        var h = new double[9];
        for (var i = 0; i < 9; i++) h[i] = m.At<double>(i / 3, i % 3);
        return (u, v) =>
        {
            var w = h[6] * u + h[7] * v + h[8];
            return new Vector2((float)((h[0] * u + h[1] * v + h[2]) / w), (float)((h[3] * u + h[4] * v + h[5]) / w));
        };
    }

    // one of the pages nearest the given one on the desk (beside it, above or below it)
    private static string Neighbour(DeskSimulator desk, string id, Random random)
    {
        var centre = desk.Layout.Placement(id).Centre;
        var others = desk.Layout.Placements.Where(p => p.Key != id)
            .Select(p => (p.Key, Distance: Vector3.Distance(p.Value.Centre, centre)))
            .OrderBy(p => p.Distance).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        var near = others.Where(p => p.Distance <= others[0].Distance * 1.5).ToList();
        return near[random.Next(near.Count)].Key;
    }

    // a hand's shake about a pose: a millimetre or two, frame by frame
    private static PhonePose Shaken(PhonePose pose, int frame) =>
        pose with { Position = pose.Position + new Vector3(0.0015f * MathF.Sin(frame * 0.7f), 0.001f * MathF.Sin(frame * 0.5f), 0.0015f * MathF.Cos(frame * 0.9f)) };
}
