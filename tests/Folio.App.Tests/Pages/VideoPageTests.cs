namespace Folio.App.Tests.Pages;

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

/// <summary>
/// Video pages in the real app, window and all. The harbour film: the phone goes to the "harbour-film" page, whose
/// bundle plays a playlist of clips on the paper. Two screenshots a second apart differ where the page's
/// content lies and nowhere else; then the phone looks away (the player saves that it was playing) and
/// back, and the video resumes near the position it had when the page was lost. The garden video, streamed
/// from the content server, resumes where it was too.
/// </summary>
public sealed partial class VideoPageTests : IDisposable
{
    // the harbour film's card colour (content/bundles/pages/harbour-film/manifest.json)
    private static readonly (int R, int G, int B) Card = (0xF2, 0xB5, 0x31);

    // the film's playlist, in its order (the same manifest)
    private static readonly string[] Clips = ["harbour-1.mp4", "harbour-2.mp4", "harbour-3.mp4"];

    private readonly ScreenshotFolder _shots = new("folio-video-page");

    public void Dispose() => _shots.Dispose();

    [GeneratedRegex(@"^video position: .*/Screen: (?<clip>\S+) at (?<time>[0-9.]+) s, (?<state>\w+)$")]
    private static partial Regex PositionLine();

    [GeneratedRegex(@"^video position: .*/Video: (?<clip>\S+) at (?<time>[0-9.]+) s, (?<state>\w+)$")]
    private static partial Regex StreamPositionLine();

    [Fact]
    public void HarbourFilm_PlaysOnThePage_AndResumesWhereItStoppedAfterTheLoss()
    {
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "harbour-film", distance = 0.3 },
            new { @do = "expect-tracked", page = "harbour-film", within = 60, content = true },
            new { @do = "expect-log", text = "Video Playing", within = 30 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "first.png" },
            new { @do = "wait", seconds = 1.0 },
            new { @do = "screenshot", name = "second.png" },
            new { @do = "video-position" },
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Video On Disable: True", within = 30 },
            new { @do = "wait", seconds = 1.0 },
            new { @do = "phone-to-page", page = "harbour-film", distance = 0.3 },
            new { @do = "expect-log", text = "Video auto-seek to ", match = "contains", within = 60 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "video-position" },
        ];
        var scenario = Path.Combine(_shots.Path, "harbour.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        // the player's own lines ("Video Play") are developer lines: asked for on the console
        var (exit, stdout, stderr) = AppProcess.Run(AppProcess.DeveloperLines, "run", "--scenario", scenario, "--screenshots", _shots.Path);
        var output = stdout.Split('\n', StringSplitOptions.TrimEntries);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", output.TakeLast(30))}");

        // the video plays on the page and only there
        var first = Shot("first.png");
        var second = Shot("second.png");
        var page = Outline(first);
        Assert.True(page.Width > 100 && page.Height > 100, $"the harbour film's card is not in view: {page} (see {_shots.Path})");
        var (inside, outside) = Changes(first, second, page, margin: 16);
        Assert.True(inside > 200, $"only {inside} pixels changed on the page in a second (see {_shots.Path})");
        Assert.True(outside < 20, $"{outside} pixels changed outside the page (see {_shots.Path})");

        // "Video Play" once for the first start and once for the resume, which seeks to where it stopped
        var log = output.ToList();
        int disable = log.IndexOf("Video On Disable: True");
        Assert.True(log.Take(disable).Contains("Video Play") && log.Skip(disable).Contains("Video Play"), string.Join(" | ", log.Where(l => l.StartsWith("Video", StringComparison.Ordinal))));
        var positions = log.Select(l => PositionLine().Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(2, positions.Count);
        var (before, after) = (positions[0], positions[1]);
        Assert.Equal("PLAYING", before.Groups["state"].Value);
        double stopped = Seconds(before.Groups["time"].Value);
        var seek = log.Single(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal));
        double resumedAt = Seconds(seek["Video auto-seek to ".Length..]);
        // the last sample before the loss lies after the position read just before the phone moved away
        // (less one sample interval), and before the page was lost for good; on a slow machine the clip
        // may reach its end in between, and the playlist go on to the next clip ("Next Video") or the
        // clip start again ("loop short"): the sample then lies that far into the clip playing at the loss
        var video = string.Join(" | ", log.Where(l => l.StartsWith("Video", StringComparison.Ordinal) || l.StartsWith("Next", StringComparison.Ordinal) || l.StartsWith("video position", StringComparison.Ordinal)));
        var (read, seekAt, readAgain) = (log.IndexOf(before.Value), log.IndexOf(seek), log.IndexOf(after.Value));
        bool Between(int from, int to, string line) => log.Skip(from).Take(to - from).Contains(line);
        var clip = before.Groups["clip"].Value;
        string NextClip() => Clips[(Array.IndexOf(Clips, clip) + 1) % Clips.Length];
        var wentOn = Between(read, disable, "Next Video");
        if (wentOn) clip = NextClip();
        var (earliest, latest) = wentOn || Between(read, disable, "loop short") ? (0, 2.5) : (stopped - 0.15, stopped + 2.5);
        Assert.True(resumedAt >= earliest && resumedAt <= latest, $"resumed at {resumedAt} s, not within {earliest} to {latest} s: {video}");
        // the resumed clip plays on from there, to its end and into the next one when it resumed near it
        if (Between(seekAt, readAgain, "Next Video")) clip = NextClip();
        else Assert.True(Seconds(after.Groups["time"].Value) > resumedAt, $"the video did not go on from {resumedAt} s: {video}");
        Assert.True(clip == after.Groups["clip"].Value, $"playing {after.Groups["clip"].Value}, not {clip}: {video}");
        Assert.Equal("PLAYING", after.Groups["state"].Value);
        _shots.Passed = true;
    }

    [Fact]
    public void GardenVideo_AStreamLostAt3s_ResumesWhereItWas()
    {
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "garden-video", distance = 0.3 },
            new { @do = "expect-tracked", page = "garden-video", within = 60, content = true },
            new { @do = "expect-log", text = "Video Playing", within = 30 },
            new { @do = "wait", seconds = 3.0 },
            new { @do = "video-position" },
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Video On Disable: True", within = 30 },
            new { @do = "wait", seconds = 1.0 },
            new { @do = "phone-to-page", page = "garden-video", distance = 0.3 },
            new { @do = "expect-log", text = "Video auto-seek to ", match = "contains", within = 60 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "video-position" },
        ];
        var scenario = Path.Combine(_shots.Path, "garden.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        var (exit, stdout, stderr) = AppProcess.Run(AppProcess.DeveloperLines, "run", "--scenario", scenario, "--screenshots", _shots.Path);
        var log = stdout.Split('\n', StringSplitOptions.TrimEntries).ToList();
        var video = string.Join(" | ", log.Where(l => l.StartsWith("Video", StringComparison.Ordinal) || l.StartsWith("loop", StringComparison.Ordinal) || l.StartsWith("video position", StringComparison.Ordinal) || l.Contains("port", StringComparison.Ordinal) || l.Contains("garden", StringComparison.Ordinal)));
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", log.TakeLast(30))}");

        var positions = log.Select(l => StreamPositionLine().Match(l)).Where(m => m.Success).ToList();
        Assert.True(positions.Count == 2, video);
        double stopped = Seconds(positions[0].Groups["time"].Value);
        // the stream played on (its libvlc time stands at 0.25 s: the position is the pictures'); beside
        // other apps on a busy machine its first pictures come up to a second late, so not all three seconds,
        // and the app's frame clock, which the wait counts, runs slower than the video's, which may then have
        // reached its end and looped short before the read (a loop is a position past the frozen one too)
        var read = log.IndexOf(positions[0].Value);
        bool loopedBefore = log.Take(read).Contains("loop short");
        Assert.True(loopedBefore || stopped >= 1.5, $"the stream reads {stopped} s after 3 s of play: {video}");
        var seek = log.Single(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal));
        double resumedAt = Seconds(seek["Video auto-seek to ".Length..]);
        // the last sample before the loss lies after the position read just before the phone moved away (less
        // one sample interval and a picture); on a slow machine the clip may loop short (at its end) meanwhile
        var disable = log.IndexOf("Video On Disable: True");
        bool looped = log.Skip(read).Take(disable - read).Contains("loop short");
        // (a loop just before the loss races the position's sampling every 0.1 s: the resume is then the
        // last sample, either side of the loop point, anywhere in the 6 s clip)
        var (earliest, latest) = looped ? (0, 6.0) : (stopped - 0.1 - 1 / 30.0, stopped + 2.5);
        Assert.True(resumedAt >= earliest && resumedAt <= latest, $"resumed at {resumedAt} s, not within {earliest} to {latest} s: {video}");
        Assert.Equal("PLAYING", positions[1].Groups["state"].Value);
        _shots.Passed = true;
    }

    private static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    private ImageResult Shot(string name) => _shots.Shot(name);

    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public int Width => X1 - X0;
        public int Height => Y1 - Y0;
        public bool Contains(int x, int y, int margin) => x >= X0 - margin && x <= X1 + margin && y >= Y0 - margin && y <= Y1 + margin;
    }

    /// <summary>The bounding box of the card's colour: the outline of what the page's content covers.</summary>
    private static Box Outline(ImageResult image)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (Math.Abs(image.Data[i] - Card.R) > 10 || Math.Abs(image.Data[i + 1] - Card.G) > 10 || Math.Abs(image.Data[i + 2] - Card.B) > 10) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? default : new Box(x0, y0, x1, y1);
    }

    /// <summary>Pixels that changed clearly between the two pictures, inside the outline and outside it
    /// (the margin around the outline counts as neither: the tracked pose may move an edge by a pixel).</summary>
    private static (int Inside, int Outside) Changes(ImageResult a, ImageResult b, Box page, int margin)
    {
        int inside = 0, outside = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int i = (y * a.Width + x) * 3;
                int d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                if (d < 60) continue;
                if (page.Contains(x, y, 0)) inside++;
                else if (!page.Contains(x, y, margin)) outside++;
            }
        return (inside, outside);
    }
}
