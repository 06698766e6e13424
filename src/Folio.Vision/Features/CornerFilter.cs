namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Steadies a tracked page's corners: with page and phone still, each frame's measurement
/// differs from the last only by sensor noise, and the corners are averaged over many frames (an
/// exponential mean with weight <see cref="RestWeight"/>), so placed content does not shimmer; as soon as
/// a corner moves by more than <see cref="FollowPixels"/> the measurement is taken as it is, so content
/// follows a moving phone within the frame. In between, the weight grows with the square of the movement.
/// Not thread-safe: one tracker's own.</summary>
internal sealed class CornerFilter
{
    /// <summary>Weight of a new measurement at rest.</summary>
    public const float RestWeight = 0.04f;

    /// <summary>Movement (pixels, of the corner that moved most) at and beyond which the filter follows at once.</summary>
    public const float FollowPixels = 0.25f;

    private Point2f[]? _state;

    /// <summary>The steadied corners after one more measurement.</summary>
    public Point2f[] Update(Point2f[] measured)
    {
        if (_state is null || _state.Length != measured.Length)
        {
            _state = (Point2f[])measured.Clone();
            return (Point2f[])_state.Clone();
        }
        var moved = 0.0;
        for (var i = 0; i < measured.Length; i++)
        {
            double dx = measured[i].X - _state[i].X, dy = measured[i].Y - _state[i].Y;
            moved = Math.Max(moved, Math.Sqrt(dx * dx + dy * dy));
        }
        var t = Math.Min(1, moved / FollowPixels);
        var weight = (float)(RestWeight + (1 - RestWeight) * t * t);
        if (moved >= FollowPixels) weight = 1;
        for (var i = 0; i < measured.Length; i++)
            _state[i] = new Point2f(_state[i].X + weight * (measured[i].X - _state[i].X), _state[i].Y + weight * (measured[i].Y - _state[i].Y));
        return (Point2f[])_state.Clone();
    }

    /// <summary>Forgets the corners: the next measurement is taken as it is.</summary>
    public void Reset() => _state = null;
}
