/*
 * Tests the seeded camera views that mix several spoiling conditions, and the desk simulator that
 * poses and renders them. A seed gives a CompoundView, which gives a pose over a page and a
 * lighting, and the simulator turns those into a picture. The tests check the ranges and mix of
 * the draws, the geometry of the poses, and that rendering repeats byte for byte. The page
 * database and desk are built anew for each test, since xUnit makes an instance per test, and the
 * desk is disposed after it.
 */
namespace Folio.Vision.Tests;

using System.Numerics;
using Folio.Vision.Rendering;

public sealed class CompoundViewTests : IDisposable
{
    private readonly PageDatabase _db = PageDatabase.Load(SamplePageFixture.FindDatabase());
    private readonly DeskSimulator _desk;

    public CompoundViewTests() => _desk = new DeskSimulator(_db, DeskLayout.Grid(_db, 4, gapMetres: 1.5), CameraIntrinsics.Default);

    private string Id => _db.Pages[2].Id;

    [Fact]
    public void Draw_ManySeeds_EveryConditionInItsRange_SeveralAtOnce_SameSeedSameView()
    {
        // The seeds are fixed, so the counts below come out the same on each run and cannot fail
        // by chance.
        var views = Enumerable.Range(1, 600).Select(CompoundView.Draw).ToList();
        foreach (var v in views)
        {
            Assert.InRange(v.Fraction, CompoundView.MinFraction, CompoundView.MaxFraction);
            Assert.InRange(v.Tilt, 0, CompoundView.MaxTilt);
            Assert.InRange(v.Yaw, -180, 180);
            Assert.InRange(v.Placement, 0, 1);
            // An absent condition is exactly 0 and a present one starts at its minimum, so a value
            // between the two fails.
            Assert.True(v.OutOfFrame == 0 || v.OutOfFrame is >= CompoundView.MinOutOfFrame and <= CompoundView.MaxOutOfFrame, $"out of frame {v.OutOfFrame}");
            Assert.InRange(v.Defocus, CompoundView.SharpBlur, CompoundView.MaxDefocus);
            Assert.True(v.MotionBlur == 0 || v.MotionBlur is >= CompoundView.MinMotionBlur and <= CompoundView.MaxMotionBlur, $"motion {v.MotionBlur}");
            Assert.InRange(v.Noise, CompoundView.MinNoise, CompoundView.MaxNoise);
            Assert.InRange(v.JpegQuality, CompoundView.MinJpegQuality, CompoundView.MaxJpegQuality);
            Assert.InRange(v.Ambient, CompoundView.MinDimAmbient, CompoundView.MaxLitAmbient);
            Assert.True(v.Glare == 0 || v.Glare is >= CompoundView.MinGlare and <= CompoundView.MaxGlare, $"glare {v.Glare}");
        }
        // every condition comes and goes on its own, and views combine several
        Func<CompoundView, bool>[] conditions = [v => v.Placement > 0, v => v.OutOfFrame > 0, v => v.Defocused, v => v.MotionBlur > 0, v => v.Dim, v => v.Torch, v => v.Glare > 0, v => v.Thumb, v => v.Fraction < 0.4, v => v.Tilt > 40];
        // Of 600 views, 60 to 540 is 10% to 90%: a condition that hardly ever occurs, or nearly
        // always does, fails.
        foreach (var condition in conditions) Assert.InRange(views.Count(condition), 60, 540);
        Assert.True(views.Count(v => conditions.Count(c => c(v)) >= 4) > 60, "few views combine four conditions");
        Assert.Equal(CompoundView.Draw(77), CompoundView.Draw(77));
        Assert.NotEqual(CompoundView.Draw(77), CompoundView.Draw(78));
    }

    [Theory]
    [InlineData(0.0, 0.0)]   // centred
    [InlineData(0.8, 0.0)]   // beside the centre, all of the page in view
    [InlineData(0.5, 0.3)]   // partly out of the frame
    public void Pose_PlacementAndOutOfFrame_PageWhereTheConditionsSay(double placement, double outOfFrame)
    {
        // The geometry is overridden so that each row tests a known pose; seed 5 supplies only the
        // values not named here.
        var view = CompoundView.Draw(5) with { Fraction = 0.35, Tilt = 30, Yaw = 40, Placement = placement, Direction = 200, OutOfFrame = outOfFrame };

        var pose = view.Pose(_desk, Id);

        // With 0.3 out of the frame, the share in view must lie between 0.69 and 0.71.
        var share = _desk.ShareInView(Id, pose);
        if (outOfFrame > 0) Assert.InRange(share, 1 - outOfFrame - 0.01, 1 - outOfFrame + 0.01);
        else Assert.True(share > 0.998, $"{share:P1} of the page in view");
        var corners = _desk.ProjectPageCorners(Id, pose)!;
        // This is the mean of the four projected corners. Under tilt, perspective moves it off the
        // projection of the page's centre, so even a centred page is allowed 40 px.
        var middle = corners.Aggregate(Vector2.Add) / 4;
        var fromCentre = Vector2.Distance(middle, new Vector2(320, 240));
        if (placement == 0 && outOfFrame == 0) Assert.True(fromCentre < 40, $"page's middle {fromCentre:F0} px from the centre");
        else Assert.True(fromCentre > 80, $"page's middle only {fromCentre:F0} px from the centre");
        // the page is seen from where it was: the line of sight to its centre keeps its length
        var centre = _desk.Layout.Placement(Id).Centre;
        // The same view without its displacement is the reference: moving the page in the picture
        // may turn the camera but not bring it nearer or farther.
        var straight = view with { Placement = 0, OutOfFrame = 0 };
        Assert.Equal(Vector3.Distance(straight.Pose(_desk, Id).Position, centre), Vector3.Distance(pose.Position, centre), 4);
    }

    [Fact]
    public void Render_SameSeed_SamePicture_WithItsSpoilers()
    {
        var view = CompoundView.Draw(11) with { MotionBlur = 6, JpegQuality = 55, Glare = 0.8, Thumb = true };
        var pose = view.Pose(_desk, Id);

        var a = _desk.Render(pose, view.Lighting);
        var b = _desk.Render(pose, view.Lighting);
        // Only motion blur and JPEG quality differ from the lighting above, so a changed picture
        // shows that at least one of them takes effect.
        var clean = _desk.Render(pose, view.Lighting with { MotionBlur = 0, JpegQuality = 0 });

        Assert.Equal(a.Bgr, b.Bgr);
        Assert.NotEqual(a.Bgr, clean.Bgr);
    }

    [Fact]
    public void Aim_PointToAPlace_ShowsItThere()
    {
        var pose = _desk.PoseLookingAt(Id, 0.6, 35, 20);
        var centre = _desk.Layout.Placement(Id).Centre;
        var aimed = _desk.Aim(pose, centre, new Vector2(500, 100));
        var seen = aimed.ToCamera(centre);
        var k = _desk.Intrinsics;
        // Pinhole projection: the offset over depth, times the focal length, from the principal
        // point. The row subtracts Y because camera Y points up while picture rows count down.
        Assert.Equal(500, k.Cx + k.Fx * seen.X / seen.Z, 2);
        Assert.Equal(100, k.Cy - k.Fy * seen.Y / seen.Z, 2);
    }

    [Fact]
    public void Render_DeskOfAPhotograph_ThePhotographUnderThePage()
    {
        var photo = PhotoLibrary.Installed().ForDesks(PhotoSet.Evaluation).FirstOrDefault();
        Assert.True(photo is not null, $"no photographs: install {PhotoLibrary.Packages} (scripts/setup does)");
        using var covered = new DeskSimulator(_db, _desk.Layout, CameraIntrinsics.Default, photo.Path, 0.9);
        var pose = _desk.PoseLookingAt(Id, 0.9, 20, 10);
        // Without noise, pixels of the two desks can be compared for exact equality.
        var lighting = new DeskLighting(Noise: 0);

        var wood = _desk.Render(pose, lighting);
        var a = covered.Render(pose, lighting);
        var b = covered.Render(pose, lighting);

        Assert.Equal(a.Bgr, b.Bgr);
        // the page is drawn over the photograph as over the wood; around it, the desk differs
        var corners = _desk.ProjectPageCorners(Id, pose)!;
        var middle = corners.Aggregate(Vector2.Add) / 4;
        var (mx, my) = ((int)middle.X, (int)middle.Y);
        Assert.Equal(Pixel(wood, mx, my), Pixel(a, mx, my));
        // Row 2 is sampled at every 16th column, 40 samples in all; up to 9 may match, as a
        // photograph can share a colour with the wood.
        var desk = Enumerable.Range(0, 640).Where(x => x % 16 == 0).Count(x => Pixel(wood, x, 2) != Pixel(a, x, 2));
        Assert.True(desk > 30, $"the desk's top row differs from the wood in {desk} of 40 samples");
    }

    private static (byte, byte, byte) Pixel(CameraFrame f, int x, int y)
    {
        // Rows are packed without padding, three bytes a pixel. An x outside the width would read
        // a neighbouring row instead of failing.
        var i = (y * f.Width + x) * 3;
        return (f.Bgr[i], f.Bgr[i + 1], f.Bgr[i + 2]);
    }

    public void Dispose() => _desk.Dispose();
}
