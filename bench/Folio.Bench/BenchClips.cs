namespace Folio.Bench;

using System.Diagnostics;
using System.Globalization;

/// <summary>Clips for the video benchmark, made by ffmpeg once per pattern, size, rate and length and kept
/// in the temporary folder between runs.</summary>
internal static class BenchClips
{
    private static readonly string[] Patterns =
        ["testsrc2", "mandelbrot", "testsrc", "rgbtestsrc", "smptehdbars"];

    /// <summary>An H.264 MP4 of a moving picture; <paramref name="seed"/> picks the pattern and its hue.
    /// <paramref name="fast"/> encodes at the fastest preset and a low bitrate (for very large pictures,
    /// which would take minutes otherwise).</summary>
    public static string Make(int seed, int width, int height, int rate, int seconds, bool fast = false)
    {
        var pattern = Patterns[Math.Abs(seed) % Patterns.Length];
        int hue = Math.Abs(seed * 37) % 360;
        var folder = Path.Combine(Path.GetTempPath(), "folio-bench-clips");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{pattern}-h{hue}-{width}x{height}-{rate}-{seconds}s{(fast ? "-fast" : "")}.mp4");
        if (File.Exists(path)) return path;
        var temp = path + $".part-{Environment.ProcessId}.mp4";
        // a still pattern still moves: the hue turns with time, so every picture differs
        var source = $"{pattern}=size={width}x{height}:rate={rate.ToString(CultureInfo.InvariantCulture)}";
        var filter = $"hue=h={hue}+t*40";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        string[] quality = fast ? ["-preset", "ultrafast", "-b:v", "4M"] : ["-preset", "veryfast", "-crf", "28"];
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i", source, "-vf", filter,
                     "-t", seconds.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264" }
                     .Concat(quality)
                     .Concat(["-g", rate.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", temp]))
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {path}: {errors}");
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
