/*
 * Drives SampleClips.Make over a throwaway folder tree: a test writes a recipe into the page
 * folder, calls Make, then checks the returned names, the exception and the files left behind. The
 * exception type tells the stages apart: InvalidDataException for a recipe refused before ffmpeg
 * runs, InvalidOperationException when ffmpeg fails or overruns its time, SampleOutputException
 * when the cache's disk is full. The constructor creates the page, staging and outside folders but
 * not the cache, so a missing cache folder shows that a refused recipe got no further. The tests
 * need ffmpeg and ffprobe on the path and a Linux system with /proc.
 */
namespace Folio.App.Tests.Pages;

using System.Diagnostics;
using Folio.App.Pages;

/// <summary>Clip recipes run by real ffmpeg: what a recipe may read and write, how long it may run, and a
/// clip cache on a full disk.</summary>
public sealed class ClipRecipeTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each theory row too, so no row sees another's recipe, clips
    /// or cache.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("folio-clip-recipes-").FullName;

    private string Source => Path.Combine(_root, "page");
    private string Staging => Path.Combine(_root, "staging");
    private string Cache => Path.Combine(_root, "cache");
    private string Outside => Path.Combine(_root, "outside");

    /// <summary>
    /// Compared after a refused recipe: an ffmpeg that had written to victim.mp4 would have
    /// replaced this text.
    /// </summary>
    private const string Victim = "a file outside the cache";

    public ClipRecipeTests()
    {
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(Staging);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "victim.mp4"), Victim);
        // The text is exactly 64 bytes, one 8x8 frame of gray raw video at a byte a pixel. The
        // rawvideo rows could therefore really decode it if the check let them through, so a
        // refusal there is not just ffmpeg failing on bad input.
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "a secret of the reader's, 64 bytes long, to be read as raw video");
        // A name inside the page's folder whose content lies outside it: a check of the path's
        // text alone would accept it.
        File.CreateSymbolicLink(Path.Combine(Source, "link.txt"), Path.Combine(Outside, "secret.txt"));
    }

    /// <summary>
    /// The recursive delete removes the symbolic link itself and does not follow it.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Takes the inside of a JSON array, quotes included: "-t", "1" becomes { "a.mp4": ["-t", "1"]
    /// }. Attribute arguments must be constants while the temporary folder is known only at run
    /// time, so rows write OUTSIDE and it is replaced here.
    /// </summary>
    private void Recipe(string arguments) =>
        File.WriteAllText(Path.Combine(Source, SampleClips.RecipeFile), $$"""{ "a.mp4": [{{arguments.Replace("OUTSIDE", Outside, StringComparison.Ordinal)}}] }""");

    private IReadOnlyList<string> Make(TimeSpan? limit = null) => SampleClips.Make(Source, Staging, Cache, _ => { }, limit);

    /// <summary>
    /// Three frames: 0.3 s at 10 a second. The -t stands after the input and so bounds the output;
    /// what a row appends is read as output options too.
    /// </summary>
    private const string Generator = "\"-f\", \"lavfi\", \"-i\", \"testsrc2=size=64x36:rate=10\", \"-t\", \"0.3\"";
    /// <summary>
    /// Names no output file, since a bare name would be refused as another output; Make supplies
    /// the output itself.
    /// </summary>
    private const string Encoder = "\"-c:v\", \"libx264\", \"-preset\", \"ultrafast\", \"-pix_fmt\", \"yuv420p\"";

    /// <summary>
    /// A row pairs a recipe with a part of the message expected for it. Where a row starts with
    /// Generator its input is acceptable, so the refusal can only come from what is appended. The
    /// reason is matched as well as the exception type, so a recipe refused by the wrong rule fails
    /// the test.
    /// </summary>
    [Theory]
    // a second output, which the build's -y would overwrite
    [InlineData(Generator + ", \"OUTSIDE/victim.mp4\"", "is not an option: ffmpeg would take it for another output")]
    [InlineData(Generator + ", \"--\", \"OUTSIDE/victim.mp4\"", "option '--' is not one a recipe may use")]
    [InlineData(Generator + ", \"-y\"", "'-y' is set by the build")]
    // inputs outside the page's folder
    [InlineData("\"-f\", \"rawvideo\", \"-video_size\", \"8x8\", \"-pixel_format\", \"gray\", \"-i\", \"/etc/passwd\"", "input '/etc/passwd' is neither a generator")]
    [InlineData("\"-f\", \"rawvideo\", \"-video_size\", \"8x8\", \"-pixel_format\", \"gray\", \"-i\", \"../outside/secret.txt\"", "is neither a generator")]
    [InlineData("\"-f\", \"rawvideo\", \"-video_size\", \"8x8\", \"-pixel_format\", \"gray\", \"-i\", \"link.txt\"", "input 'link.txt' is neither a generator")]
    [InlineData("\"-i\", \"file:OUTSIDE/secret.txt\"", "is neither a generator")]
    [InlineData("\"-f\", \"concat\", \"-i\", \"list.txt\"", "'-f concat': an input is read as lavfi")]
    // filters that open files
    [InlineData("\"-f\", \"lavfi\", \"-i\", \"movie=OUTSIDE/victim.mp4\"", "filter 'movie' is not one a recipe may use")]
    [InlineData(Generator + ", \"-vf\", \"hue=h='1',movie=/etc/passwd[m];[in][m]overlay\"", "filter 'movie' is not one a recipe may use")]
    [InlineData(Generator + ", \"-vf\", \"drawtext=textfile=/etc/passwd\"", "text file '/etc/passwd' is not a file of the page's folder")]
    [InlineData(Generator + ", \"-vf\", \"drawtext=/etc/passwd\"", "name its options")]
    [InlineData(Generator + ", \"-vf\", \"drawtext=fontfile=OUTSIDE/secret.txt:text=x\"", "is neither a file of the page's folder nor one of /usr/share/fonts/")]
    [InlineData(Generator + ", \"-vf\", \"drawbox=/color=/etc/passwd\"", "option '/color' loads a file")]
    // options that read or write files of their own
    [InlineData(Generator + ", \"-vstats_file\", \"OUTSIDE/victim.mp4\"", "option '-vstats_file' is not one a recipe may use")]
    [InlineData(Generator + ", \"-progress\", \"OUTSIDE/victim.mp4\"", "option '-progress' is not one a recipe may use")]
    [InlineData("\"-report\", " + Generator, "option '-report' is not one a recipe may use")]
    [InlineData(Generator + ", \"-c:v\", \"h264_v4l2m2m\"", "'-c:v h264_v4l2m2m': a recipe's codec is one of")]
    [InlineData(Generator + ", \"-x264-params\", \"stats=OUTSIDE/victim.mp4\"", "option '-x264-params' is not one a recipe may use")]
    [InlineData(Generator + ", \"-filter_complex_script\", \"OUTSIDE/secret.txt\"", "option '-filter_complex_script' is not one a recipe may use")]
    [InlineData(Generator + ", \"-/vf\", \"OUTSIDE/secret.txt\"", "option '-/vf' is not one a recipe may use")]
    [InlineData("\"-f\", \"lavfi\", \"-graph_file\", \"OUTSIDE/secret.txt\", \"-i\", \"x\"", "option '-graph_file' is not one a recipe may use")]
    // the output is the build's
    [InlineData(Generator + ", \"-f\", \"mp4\"", "'-f mp4' names no input")]
    [InlineData("\"-t\", \"1\"", "the recipe has no input")]
    // the system's photographs: JPEG or PNG files under its photograph folders, by their own full path
    [InlineData("\"-i\", \"/usr/share/wallpapers/BytheWater/metadata.json\"", "is neither a generator")]
    [InlineData("\"-i\", \"/usr/share/wallpapers/../../../etc/passwd\"", "is neither a generator")]
    [InlineData("\"-i\", \"/usr/share/wallpapers/BytheWater/../../../../etc/ssl/certs/ca-certificates.crt\"", "is neither a generator")]
    [InlineData("\"-i\", \"/usr/share/pixmaps/debian-logo.png\"", "is neither a generator")]
    public void Make_UnsafeRecipe_IsRefusedWithTheReasonAndRunsNothing(string arguments, string reason)
    {
        Recipe(arguments);
        var e = Assert.Throws<InvalidDataException>(() => Make());
        Assert.Contains("clip 'a.mp4'", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // ffmpeg never ran: nothing outside the cache changed, and nothing was made
        Assert.Equal(Victim, File.ReadAllText(Path.Combine(Outside, "victim.mp4")));
        // The constructor leaves this folder out, so its absence shows Make stopped before
        // preparing the cache. Staging does exist, and is checked for being empty instead.
        Assert.False(Directory.Exists(Cache));
        Assert.Empty(Directory.GetFiles(Staging));
    }

    /// <summary>
    /// The rows rely on the DejaVu font and the Autumn wallpaper being installed. In the pan, the
    /// picture is scaled to 128 wide and zoom 1.25 shows 128 / 1.25 = 102.4 of it, so x moves by
    /// 25.6 / 5 = 5.12 pixels an output frame.
    /// </summary>
    [Theory]
    [InlineData("\"-i\", \"source.mp4\", \"-vf\", \"hflip,scale=32:18\", " + Encoder)]
    [InlineData(Generator + ", \"-vf\", \"drawtext=fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf:fontsize=20:text=N:x='mod(t*64,64)':y=4\", " + Encoder)]
    [InlineData("\"-filter_complex\", \"testsrc=size=64x36:rate=10:duration=0.3[a];color=c=red:size=64x36:duration=0.3[b];[a][b]hstack\", " + Encoder)]
    // a slow pan over one of the system's photographs (through a link of its folder to another of its files)
    [InlineData("\"-i\", \"/usr/share/wallpapers/Autumn/contents/images/1920x1080.jpg\", \"-vf\", \"scale=128:-2,zoompan=z=1.25:x='on*(iw-iw/zoom)/5':y=0:d=6:s=64x36:fps=10\", \"-frames:v\", \"6\", " + Encoder)]
    public void Make_SafeRecipe_MakesTheClip(string arguments)
    {
        // Made for all rows though only the first reads it; it lies in the page's folder, where a
        // recipe may take its input from.
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=64x36:rate=10", "-t", "0.3", "-pix_fmt", "yuv420p", Path.Combine(Source, "source.mp4"));
        Recipe(arguments);
        Assert.Equal(["a.mp4"], Make());
        // An MP4 file opens with a box: four bytes of size, then its type, so "ftyp" at offset 4
        // shows a real MP4 was delivered to staging.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(Staging, "a.mp4")), 4, 4));
    }

    /// <summary>A clip of a scene of our own: the picture our code draws, held for its seconds.</summary>
    [Theory]
    [InlineData("{ \"scene\": \"town-square\", \"seconds\": 1 }", null)]
    [InlineData("{ \"scene\": \"castle\", \"seconds\": 1 }", "scene 'castle' is none of ours (there are town-square)")]
    [InlineData("{ \"scene\": \"town-square\", \"seconds\": 600 }", "\"seconds\" is 600: from 1 to 30 wanted")]
    [InlineData("{ \"scene\": \"town-square\" }", "\"seconds\" is missing")]
    [InlineData("{ \"scene\": \"town-square\", \"seconds\": 1, \"args\": \"-y\" }", "\"args\" is not one of them")]
    public void Make_SceneClip_IsDrawnByOurCodeOrRefusedWithTheReason(string recipe, string? reason)
    {
        // Written directly because a scene recipe is a JSON object, while Recipe wraps its text in
        // an array.
        File.WriteAllText(Path.Combine(Source, SampleClips.RecipeFile), $$"""{ "a.mp4": {{recipe}} }""");
        // A null reason marks the row that must succeed; the refused ones return early, having no
        // clip to probe.
        if (reason is not null)
        {
            var e = Assert.Throws<InvalidDataException>(() => Make());
            Assert.Contains("clip 'a.mp4': ", e.Message, StringComparison.Ordinal);
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
            return;
        }
        Assert.Equal(["a.mp4"], Make());
        var probe = Ffprobe(Path.Combine(Staging, "a.mp4"));
        // Width, height and frames: the one-second recipe gives 30 frames.
        Assert.Equal("2048,1024,30", probe);
    }

    private static string Ffprobe(string clip)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -count_frames ffprobe decodes the stream and counts what it reads, so a clip cut
        // short shows fewer frames than its header may claim. The csv writer's p=0 drops the
        // section name, leaving just the three numbers.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries", "stream=width,height,nb_read_frames", "-of", "csv=p=0", clip })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The pipe is drained before waiting: a child blocked on a full pipe would never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }

    [Fact]
    public void Make_PlaylistInThePagesFolder_FfmpegDoesNotFollowIt()
    {
        // a file of the page's folder that ffmpeg would take for a playlist naming a file outside it
        File.WriteAllText(Path.Combine(Source, "list.mp4"), $"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\nfile:{Path.Combine(Outside, "secret.txt")}\n#EXT-X-ENDLIST\n");
        // The recipe itself passes the check, as list.mp4 is a plain file of the page's folder.
        // The refusal comes from ffmpeg's protocol whitelist once it reads the content, hence
        // InvalidOperationException here and not InvalidDataException.
        Recipe("\"-i\", \"list.mp4\", " + Encoder);
        var e = Assert.Throws<InvalidOperationException>(() => Make());
        Assert.Contains("ffmpeg could not make sample clip a.mp4 of page", e.Message, StringComparison.Ordinal);
        Assert.Contains("whitelist", e.Message, StringComparison.Ordinal);
        // By now Make has created the cache, so it is checked for being empty; GetFiles would
        // throw if the folder were missing.
        Assert.Empty(Directory.GetFiles(Cache));
    }

    [Fact]
    public void Make_RecipeWithoutEnd_IsStoppedAtTheTimeLimit()
    {
        // testsrc2 without a duration or -t produces frames for ever, so only the time limit can
        // end this run.
        Recipe("\"-f\", \"lavfi\", \"-i\", \"testsrc2=size=64x36:rate=10\", " + Encoder);
        var e = Assert.Throws<InvalidOperationException>(() => Make(TimeSpan.FromSeconds(2)));
        Assert.Contains("did not finish sample clip a.mp4 of page within 2 s and was stopped", e.Message, StringComparison.Ordinal);
        // The message must point the recipe's author to the option that would end the clip.
        Assert.Contains("-t", e.Message, StringComparison.Ordinal);
        // no ffmpeg left writing into the cache, and no half clip there
        Assert.DoesNotContain(Process.GetProcessesByName("ffmpeg"), p => CommandLine(p).Contains(Cache, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Cache));
    }

    [Fact]
    public void Make_CacheOnAFullDisk_SaysTheCacheIsFull()
    {
        using var disk = SmallDisk.Mount(512);
        // Leaves 64 KiB, enough to create the cache folder and start the clip but not to finish
        // it.
        disk.FillLeaving(64 * 1024);
        var cache = Path.Combine(disk.Folder, "clips");
        // lossless: some megabytes, far more than the disk has left
        Recipe("\"-f\", \"lavfi\", \"-i\", \"testsrc2=size=320x180:rate=30\", \"-t\", \"2\", \"-c:v\", \"libx264\", \"-preset\", \"ultrafast\", \"-qp\", \"0\"");
        // Calls SampleClips.Make directly because the helper passes the ordinary Cache. Staging
        // stays on the normal disk, so only the cache can run out of room.
        var e = Assert.Throws<SampleOutputException>(() => SampleClips.Make(Source, Staging, cache, _ => { }));
        Assert.Contains($"the clip cache {cache} is full", e.Message, StringComparison.Ordinal);
        Assert.Contains("No space left on device", e.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(cache, "*", SearchOption.AllDirectories)); // the cut clip is gone
    }

    private static string CommandLine(Process p)
    {
        // The arguments in cmdline are separated by NUL characters, but the cache path sits within
        // one argument, so a plain Contains finds it. A process may exit between being listed and
        // being read; the resulting IOException gives an empty text, which matches no path and
        // counts as not running.
        try { return File.ReadAllText($"/proc/{p.Id}/cmdline"); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Makes input clips for the tests outside SampleClips, so none of the recipe rules apply. What
    /// ffmpeg prints on stderr becomes the assertion's message when it fails.
    /// </summary>
    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // -nostdin keeps ffmpeg from reading the test runner's input, and -y from asking before it
        // overwrites a file.
        foreach (var a in (string[])["-nostdin", "-y", "-loglevel", "error", .. arguments]) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
    }
}
