namespace Folio.Vision.Rendering;

using System.Globalization;
using System.Numerics;

/// <summary>One view of a page as a phone meets it, with several conditions at once: every condition is
/// drawn on its own from the view's seed (each present with its own chance, its strength uniform in its
/// range), so views combine them as they come: a small page, tilted and turned, beside the picture's
/// centre or partly out of the frame, out of focus, smeared by the hand, noisy, saved as JPEG, in a dim
/// room, under a lamp's glare or a thumb. The same seed always gives the same view.</summary>
internal sealed record CompoundView(
    int Seed,
    double Fraction,
    double Tilt,
    double Yaw,
    double Placement,
    double Direction,
    double OutOfFrame,
    double Defocus,
    double MotionBlur,
    double MotionAngle,
    double Noise,
    int JpegQuality,
    double Ambient,
    bool Torch,
    double Glare,
    bool Thumb)
{
    /// <summary>The page's height in the frame, seen straight on (the camera's distance), in shares of the frame's.</summary>
    public const double MinFraction = 0.15, MaxFraction = 0.90;

    public const double MaxTilt = 60;

    /// <summary>Out of focus: a Gaussian blur of this standard deviation (3.5 px: about 7 px across); a
    /// view in focus keeps the lens's own softness, 0.3 to 1 px.</summary>
    public const double MinDefocus = 1.2, MaxDefocus = 3.5, SharpBlur = 0.3, MaxSharpBlur = 1.0;

    public const double MinMotionBlur = 1.5, MaxMotionBlur = 7;

    public const double MinNoise = 1, MaxNoise = 8;

    public const int MinJpegQuality = 50, MaxJpegQuality = 95;

    /// <summary>A dim room's ambient light, and a lit room's.</summary>
    public const double MinDimAmbient = 0.2, MaxDimAmbient = 0.45, MinLitAmbient = 0.6, MaxLitAmbient = 1.0;

    public const double MinGlare = 0.5, MaxGlare = 1.0;

    /// <summary>The share of the page's area out of the frame, when it is partly out.</summary>
    public const double MinOutOfFrame = 0.15, MaxOutOfFrame = 0.4;

    // the chance of each condition
    private const double OffCentreChance = 0.5, OutOfFrameChance = 0.2, DefocusChance = 0.35, MotionChance = 0.3,
        DimChance = 0.3, TorchChance = 0.2, GlareChance = 0.25, ThumbChance = 0.2;

    /// <summary>The view drawn from <paramref name="seed"/>.</summary>
    public static CompoundView Draw(int seed)
    {
        var random = new Random(seed);
        double Uniform(double min, double max) => min + (max - min) * random.NextDouble();
        bool Chance(double p) => random.NextDouble() < p;
        // every condition draws its chance and its strength whether present or not, so one condition's
        // presence does not shift the draws of the others
        var fraction = Uniform(MinFraction, MaxFraction);
        var tilt = Uniform(0, MaxTilt);
        var yaw = Uniform(-180, 180);
        var offCentre = Chance(OffCentreChance);
        var placement = Uniform(0, 1);
        var direction = Uniform(0, 360);
        var outOfFrame = Chance(OutOfFrameChance);
        var outShare = Uniform(MinOutOfFrame, MaxOutOfFrame);
        var defocus = Chance(DefocusChance);
        var defocusSigma = Uniform(MinDefocus, MaxDefocus);
        var sharpSigma = Uniform(SharpBlur, MaxSharpBlur);
        var motion = Chance(MotionChance);
        var motionLength = Uniform(MinMotionBlur, MaxMotionBlur);
        var motionAngle = Uniform(0, 180);
        var noise = Uniform(MinNoise, MaxNoise);
        var quality = random.Next(MinJpegQuality, MaxJpegQuality + 1);
        var dim = Chance(DimChance);
        var dimAmbient = Uniform(MinDimAmbient, MaxDimAmbient);
        var litAmbient = Uniform(MinLitAmbient, MaxLitAmbient);
        var torch = Chance(TorchChance);
        var glare = Chance(GlareChance);
        var glareStrength = Uniform(MinGlare, MaxGlare);
        var thumb = Chance(ThumbChance);
        return new CompoundView(
            seed, fraction, tilt, yaw,
            offCentre ? placement : 0, direction, outOfFrame ? outShare : 0,
            defocus ? defocusSigma : sharpSigma, motion ? motionLength : 0, motionAngle,
            noise, quality, dim ? dimAmbient : litAmbient, torch, glare ? glareStrength : 0, thumb);
    }

    public bool Dim => Ambient < MinLitAmbient;

    public bool Defocused => Defocus >= MinDefocus;

    /// <summary>The light and the camera's spoilers of the view.</summary>
    public DeskLighting Lighting => new(Torch, Ambient, Defocus, Noise, StableSeed.Combine(Seed, 0x11), Glare, Thumb)
    {
        MotionBlur = MotionBlur,
        MotionAngle = MotionAngle,
        JpegQuality = JpegQuality,
    };

    /// <summary>Where the phone is: at the distance of <see cref="Fraction"/>, tilted and turned, then
    /// pointed so that the page's centre lies away from the picture's centre along
    /// <see cref="Direction"/> (<see cref="DeskSimulator.Aim"/>): at <see cref="Placement"/> of the way
    /// to where the page would begin to leave the frame, or, partly out of the frame, where
    /// <see cref="OutOfFrame"/> of it has left.</summary>
    public PhonePose Pose(DeskSimulator desk, string pageId)
    {
        ArgumentNullException.ThrowIfNull(desk);
        var pose = desk.PoseLookingAt(pageId, desk.DistanceForFraction(pageId, Fraction), Tilt, Yaw);
        if (Placement <= 0 && OutOfFrame <= 0) return pose;
        var k = desk.Intrinsics;
        var centre = desk.Layout.Placement(pageId).Centre;
        var along = new Vector2(MathF.Cos((float)(Direction * Math.PI / 180)), MathF.Sin((float)(Direction * Math.PI / 180)));
        // s: the page's centre at s half-frames from the picture's centre along the direction
        PhonePose At(double s) => desk.Aim(pose, centre, new Vector2((float)(k.Cx + s * along.X * k.Width / 2), (float)(k.Cy + s * along.Y * k.Height / 2)));
        bool InViewAtLeast(double s, double share) => desk.ShareInView(pageId, At(s)) >= share;
        // the farthest the page goes with all of it in view (none when it does not fit even centred)
        var whole = InViewAtLeast(0, 0.999) ? Farthest(s => InViewAtLeast(s, 0.999), 0, 2) : 0;
        if (OutOfFrame <= 0) return At(Placement * whole);
        return At(Farthest(s => InViewAtLeast(s, 1 - OutOfFrame), whole, 3));
    }

    /// <summary>The conditions in a few words, for the reports of missed views.</summary>
    public string Describe()
    {
        var parts = new List<string> { string.Create(CultureInfo.InvariantCulture, $"{Fraction:P0}, tilt {Tilt:F0}, turn {Yaw:F0}") };
        if (Placement > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"off centre {Placement:F2}"));
        if (OutOfFrame > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{OutOfFrame:P0} out of frame"));
        parts.Add(string.Create(CultureInfo.InvariantCulture, $"blur {Defocus:F1}"));
        if (MotionBlur > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"motion {MotionBlur:F1} px"));
        parts.Add(string.Create(CultureInfo.InvariantCulture, $"noise {Noise:F1}, jpeg {JpegQuality}"));
        if (Dim) parts.Add(string.Create(CultureInfo.InvariantCulture, $"dim {Ambient:F2}"));
        if (Torch) parts.Add("torch");
        if (Glare > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"glare {Glare:F2}"));
        if (Thumb) parts.Add("thumb");
        return string.Join(", ", parts);
    }

    // the largest s in [low, high] for which holds(s), holds(low) given and falling once along s (bisection)
    private static double Farthest(Func<double, bool> holds, double low, double high)
    {
        if (holds(high)) return high;
        for (var i = 0; i < 24; i++)
        {
            var middle = (low + high) / 2;
            if (holds(middle)) low = middle;
            else high = middle;
        }
        return low;
    }
}
