namespace Folio.App.Pages;

using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

/// <summary>
/// Makes the video clips of a sample page's bundle with ffmpeg from the page's recipes, so that no clip is
/// kept in the repository. A page's source folder may hold <c>clips.json</c>: a JSON object mapping an
/// output file name to the ffmpeg arguments that make it, inputs, filters and codec options, without
/// <c>-y</c>, <c>-loglevel</c> or the output path, which are added here:
/// <code>
/// { "harbour-1.mp4": ["-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30", "-t", "3",
///                     "-c:v", "libx264", "-pix_fmt", "yuv420p"] }
/// </code>
/// </summary>
/// <remarks>
/// Each recipe is checked before it runs (<see cref="ClipRecipe"/>): it reads only generators and files of
/// the page's folder and writes only the output the build gives it. ffmpeg runs with an argument list (no
/// shell) in the page's source folder, for at most <see cref="TimeLimit"/> (then it is stopped, with its
/// children); the output name must be a bare file name with a video extension the bundles carry (".mp4",
/// ".webm"). A clip is made once and kept in the clip cache under a hash of its name, its arguments and
/// the bytes of the page-folder files it reads; a later build with the same recipe copies it from there. The cache is written through a temporary name and a rename, so two apps
/// building at once never read half a clip. The bundle build's own stamp covers clips.json, so a changed
/// recipe rebuilds the bundles and an unchanged one touches nothing.
/// </remarks>
internal static class SampleClips
{
    public const string RecipeFile = "clips.json";
    // clips, and still pictures made the same way (a photograph cut and scaled for a frame on the page)
    private static readonly string[] Extensions = [".mp4", ".webm", ".jpg", ".png"];

    /// <summary>How long ffmpeg may take over one clip: the sample clips take seconds, and a recipe that
    /// never ends (a generator without a length) must not hold the app's start for good.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(2);

    /// <summary>Writes every clip of <paramref name="sourceFolder"/>'s recipes into <paramref name="stagingFolder"/>,
    /// from <paramref name="cacheFolder"/> when it is there, else by running ffmpeg; returns the names written.</summary>
    /// <exception cref="InvalidDataException">clips.json is malformed, or a recipe is refused (the message says why).</exception>
    /// <exception cref="InvalidOperationException">ffmpeg is missing, fails on a recipe or runs past <paramref name="timeLimit"/>.</exception>
    /// <exception cref="SampleOutputException">The cache folder's disk is full.</exception>
    public static IReadOnlyList<string> Make(string sourceFolder, string stagingFolder, string cacheFolder, Action<string> info, TimeSpan? timeLimit = null)
    {
        var recipePath = Path.Combine(sourceFolder, RecipeFile);
        if (!File.Exists(recipePath)) return [];
        var written = new List<string>();
        foreach (var recipe in Read(recipePath))
        {
            var name = recipe.Name;
            var cached = Path.Combine(cacheFolder, $"{Hash(recipe)}-{name}");
            if (!File.Exists(cached))
            {
                info($"making sample clip {name} of {Path.GetFileName(sourceFolder)} with ffmpeg");
                Directory.CreateDirectory(cacheFolder);
                // ffmpeg picks the container from the extension, so the temporary name ends with the clip's
                var temp = Path.Combine(cacheFolder, $".part-{Guid.NewGuid():N}-{name}");
                try
                {
                    Run(sourceFolder, recipe, temp, cacheFolder, timeLimit ?? TimeLimit);
                    File.Move(temp, cached, overwrite: true);
                }
                finally
                {
                    File.Delete(temp);
                }
            }
            File.Copy(cached, Path.Combine(stagingFolder, name), overwrite: true);
            written.Add(name);
        }
        return written;
    }

    /// <summary>The recipes of one clips.json, in file order, each checked (<see cref="ClipRecipe.Check"/>).</summary>
    /// <exception cref="InvalidDataException">The file is malformed or a recipe is refused.</exception>
    public static IReadOnlyList<ClipRecipe> Read(string recipePath)
    {
        var sourceFolder = Path.GetDirectoryName(Path.GetFullPath(recipePath))!;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(recipePath)); }
        catch (JsonException e) { throw new InvalidDataException($"{recipePath}: not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{recipePath}: expected an object of clip names to ffmpeg argument lists");
            var recipes = new List<ClipRecipe>();
            foreach (var clip in doc.RootElement.EnumerateObject())
            {
                var name = clip.Name;
                if (name.Length == 0 || name != Path.GetFileName(name) || name.Contains('\\') || name.StartsWith('.'))
                    throw new InvalidDataException($"{recipePath}: clip '{name}': the name must be a bare file name");
                if (!Extensions.Contains(Path.GetExtension(name).ToLowerInvariant()))
                    throw new InvalidDataException($"{recipePath}: clip '{name}': the name must end in {string.Join(" or ", Extensions)}");
                if (recipes.Any(r => r.Name == name))
                    throw new InvalidDataException($"{recipePath}: clip '{name}' is named twice");
                if (clip.Value.ValueKind != JsonValueKind.Array || clip.Value.GetArrayLength() == 0 || clip.Value.EnumerateArray().Any(a => a.ValueKind != JsonValueKind.String))
                    throw new InvalidDataException($"{recipePath}: clip '{name}': expected a non-empty array of ffmpeg arguments (strings)");
                recipes.Add(ClipRecipe.Check(recipePath, sourceFolder, name, clip.Value.EnumerateArray().Select(a => a.GetString()!).ToList()));
            }
            return recipes;
        }
    }

    private static void Run(string sourceFolder, ClipRecipe recipe, string output, string cacheFolder, TimeSpan timeLimit)
    {
        var clip = $"sample clip {recipe.Name} of {Path.GetFileName(sourceFolder)}";
        var start = new ProcessStartInfo("ffmpeg")
        {
            WorkingDirectory = sourceFolder,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in recipe.FfmpegArguments(output)) start.ArgumentList.Add(a);
        Process ffmpeg;
        try { ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start"); }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(
                $"{clip} is made by ffmpeg, which was not found: install the Debian package 'ffmpeg' (scripts/setup does)", e);
        }
        using (ffmpeg)
        {
            ffmpeg.StandardInput.Close();
            var stdout = ffmpeg.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var stderr = ffmpeg.StandardError.ReadToEndAsync();
            if (!ffmpeg.WaitForExit(timeLimit))
            {
                try { ffmpeg.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // ended meanwhile
                ffmpeg.WaitForExit();
                throw new InvalidOperationException(
                    $"ffmpeg did not finish {clip} within {timeLimit.TotalSeconds:0.#} s and was stopped: a recipe must bound its clip's length (-t, -frames:v)");
            }
            ffmpeg.WaitForExit(); // the redirected streams are read to their end
            Task.WaitAll(stdout, stderr);
            if (ffmpeg.ExitCode != 0 || !File.Exists(output))
            {
                var errors = stderr.Result.Trim();
                if (errors.Length > 2000) errors = "…" + errors[^2000..];
                var why = $"ffmpeg could not make {clip} (exit {ffmpeg.ExitCode}): {errors}";
                // asked while the cut clip still takes its room: ffmpeg reports a full disk only in words
                if (SampleOutputException.HasNoRoom(cacheFolder)) throw new SampleOutputException($"the clip cache {cacheFolder} is full: {why}");
                throw new InvalidOperationException(why);
            }
        }
    }

    private static string Hash(ClipRecipe recipe)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(recipe.Name + "\0"));
        foreach (var a in recipe.Arguments) hash.AppendData(Encoding.UTF8.GetBytes(a + "\0"));
        // an input taken from the page's folder makes the clip as much as the arguments do
        foreach (var file in recipe.InputFiles) hash.AppendData(File.ReadAllBytes(file));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..24];
    }
}
