namespace Folio.Vision;

using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>Features of a copy of the picture at another scale, moved back to the picture's pixels.</summary>
public sealed partial class PageRecognizer
{
    // no page under the centre: the features were spent on the neighbours, or on a busier page beside
    // it, so the middle of the picture is searched on its own, enlarged, then a narrower middle
    private void SearchMiddle(PageSearch s)
    {
        foreach (var share in s.Found.Count == 0 ? CentreShares[..1] : CentreShares)
        {
            if (s.UnderCentre) break;
            var crop = new Rect((int)(s.Size.Width * (1 - share) / 2), (int)(s.Size.Height * (1 - share) / 2), (int)(s.Size.Width * share), (int)(s.Size.Height * share));
            using var middle = new Mat(s.Gray, crop);
            using var larger = new Mat();
            Cv2.Resize(middle, larger, new Size(crop.Width * UpsampleSmall, crop.Height * UpsampleSmall), 0, 0, InterpolationFlags.Cubic);
            s.Found = Kept([.. s.Found, .. Verify(Rescaled(FeatureExtractor.FromCamera(larger), UpsampleSmall, crop.X, crop.Y), s.Pyramid, s.Size, SecondLookCandidates)]);
        }
    }

    // a small or far page has few features at the picture's own scale: look again at twice the size
    private void SearchEnlarged(PageSearch s)
    {
        if (Math.Max(s.Size.Width, s.Size.Height) * UpsampleSmall > MaxWorkingSide) return;
        using var larger = new Mat();
        Cv2.Resize(s.Gray, larger, new Size(s.Size.Width * UpsampleSmall, s.Size.Height * UpsampleSmall), 0, 0, InterpolationFlags.Cubic);
        s.Found = Verify(Rescaled(FeatureExtractor.FromCamera(larger), UpsampleSmall), s.Pyramid, s.Size, CandidateCount);
    }

    // features found in a copy of the picture (or of its part from `left`, `top`) scaled by `scale`,
    // moved back to the picture's own pixels
    private static PageFeatures Rescaled(PageFeatures features, double scale, int left = 0, int top = 0)
    {
        for (var i = 0; i < features.Points.Length; i++)
            features.Points[i] = new Point2f((float)((features.Points[i].X + 0.5) / scale - 0.5 + left), (float)((features.Points[i].Y + 0.5) / scale - 0.5 + top));
        return features;
    }
}
