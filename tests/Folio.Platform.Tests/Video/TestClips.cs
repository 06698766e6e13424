namespace Folio.Tests.Video;

using System.Collections.Concurrent;
using System.Diagnostics;

/// <summary>
/// Short clips made by ffmpeg for this test run, kept in a temporary folder for the process and made once
/// each. Each picture carries its own number: the left half's grey level is the number divided by 16, the
/// right half's the rest, each as 20 + 12 x digit, so <see cref="FrameNumberOf"/> reads it back from a
/// decoded picture through the codec's small errors.
/// </summary>
internal static class TestClips
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), $"folio-test-clips-{Environment.ProcessId}");
    private static readonly ConcurrentDictionary<string, Lazy<string>> Made = new();

    /// <summary>An MP4 of <paramref name="seconds"/> at <paramref name="rate"/> pictures a second, with numbered pictures.</summary>
    public static string Numbered(double seconds = 3, int rate = 25, int width = 160, int height = 96, bool sound = false) =>
        Make($"numbered-{seconds}-{rate}-{width}x{height}-{sound}.mp4", path =>
        {
            var args = new List<string> { "-y", "-loglevel", "error", "-f", "lavfi", "-i",
                $"color=c=black:s={width}x{height}:r={rate}:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}" };
            if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"]);
            args.AddRange(["-vf", "geq=lum='if(lt(X,W/2),20+12*floor(N/16),20+12*mod(N,16))':cb=128:cr=128",
                "-c:v", "libx264", "-preset", "ultrafast", "-crf", "8", "-g", "10", "-pix_fmt", "yuv420p"]);
            if (sound) args.AddRange(["-c:a", "aac", "-shortest"]);
            args.Add(path);
            return args;
        });

    /// <summary>A moving test picture of <paramref name="seconds"/> (for size and throughput work).</summary>
    public static string Pattern(double seconds, int width, int height, int rate = 30) =>
        Make($"pattern-{seconds}-{width}x{height}-{rate}.mp4", path =>
        ["-y", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={rate}",
         "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path]);

    /// <summary>Ways a clip file can be spoiled: "random after header" keeps a real clip's first box (its
    /// "ftyp" header) and fills the rest with random bytes; "cut in half" keeps the first half of a real clip.</summary>
    public static readonly string[] SpoiledKinds = ["random after header", "cut in half"];

    /// <summary>A clip spoiled as <paramref name="kind"/> says (one of <see cref="SpoiledKinds"/>).</summary>
    public static string Spoiled(string kind) => Made.GetOrAdd("spoiled-" + kind, n => new Lazy<string>(() =>
    {
        var good = File.ReadAllBytes(Numbered(seconds: 2));
        var path = Path.Combine(Folder, n.Replace(' ', '-') + ".mp4");
        byte[] bytes;
        if (kind == "cut in half") bytes = good[..(good.Length / 2)];
        else
        {
            int header = (good[0] << 24) | (good[1] << 16) | (good[2] << 8) | good[3]; // the size of the first box
            bytes = new byte[good.Length];
            new Random(5).NextBytes(bytes);
            Array.Copy(good, bytes, header);
        }
        File.WriteAllBytes(path, bytes);
        return path;
    })).Value;

    /// <summary>The number a picture of <see cref="Numbered"/> carries, read from RGBA pixels (rows from the top).</summary>
    public static int FrameNumberOf(byte[] rgba, int width, int height)
    {
        int y = height / 2;
        int Digit(int x)
        {
            int r = rgba[(y * width + x) * 4];
            double luma = r * 219.0 / 255.0 + 16; // back to the limited range the clip was made in
            return (int)Math.Round((luma - 20) / 12.0);
        }
        return Digit(width / 4) * 16 + Digit(width * 3 / 4);
    }

    private static string Make(string name, Func<string, IReadOnlyList<string>> arguments) =>
        Made.GetOrAdd(name, n => new Lazy<string>(() =>
        {
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, n);
            var temp = path + ".part.mp4";
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", arguments(temp)) { RedirectStandardError = true })!;
            var errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {n}: {errors}");
            File.Move(temp, path, overwrite: true);
            return path;
        })).Value;
}
