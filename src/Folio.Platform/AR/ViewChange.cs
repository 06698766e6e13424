namespace Folio.Platform.AR;

using Folio.Vision;

/// <summary>Tells when the camera has come to rest on a new view, so recognition can ask at once instead
/// of waiting out its query interval: a picture is summed up by the green of 32 x 24 cells (each the mean of 16 pixels)
/// spread over it; a view is new when its summary differs from that of the last picture sent by more than
/// <see cref="NewViewLevels"/> grey levels on average, and steady when it differs from the picture just
/// before by less than <see cref="SteadyLevels"/>. Not thread-safe: main thread.</summary>
internal sealed class ViewChange
{
    public const double NewViewLevels = 10;
    public const double SteadyLevels = 4;

    private const int Columns = 32;
    private const int Rows = 24;
    private const int Samples = 4;

    private byte[]? _sent;
    private byte[]? _previous;
    private long _previousSequence = -1;

    /// <summary>Looks at <paramref name="frame"/> (once per picture); true when it shows a new view at rest.</summary>
    public bool IsNewSteadyView(CameraFrame frame)
    {
        if (frame.Sequence == _previousSequence) return false;
        var summary = Summarise(frame);
        var steady = _previous is not null && Difference(summary, _previous) < SteadyLevels;
        _previous = summary;
        _previousSequence = frame.Sequence;
        return steady && (_sent is null || Difference(summary, _sent) > NewViewLevels);
    }

    /// <summary>The picture that was sent, the view later pictures are compared with.</summary>
    public void Sent(CameraFrame frame) =>
        _sent = frame.Sequence == _previousSequence && _previous is not null ? _previous : Summarise(frame);

    // each cell's green, the mean of 4 x 4 pixels spread over the cell: a single pixel would carry the
    // sensor's noise (a few grey levels) into the comparison and a still view would never look steady
    private static byte[] Summarise(CameraFrame frame)
    {
        var summary = new byte[Columns * Rows];
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var sum = 0;
                for (var j = 0; j < Samples; j++)
                {
                    var y = Math.Min(frame.Height - 1, (int)((r + (j + 0.5) / Samples) * frame.Height / Rows));
                    for (var i = 0; i < Samples; i++)
                    {
                        var x = Math.Min(frame.Width - 1, (int)((c + (i + 0.5) / Samples) * frame.Width / Columns));
                        sum += frame.Bgr[(y * frame.Width + x) * 3 + 1];
                    }
                }
                summary[r * Columns + c] = (byte)((sum + Samples * Samples / 2) / (Samples * Samples));
            }
        }
        return summary;
    }

    private static double Difference(byte[] a, byte[] b)
    {
        var sum = 0;
        for (var i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)a.Length;
    }
}
