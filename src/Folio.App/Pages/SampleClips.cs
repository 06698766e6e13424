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
/// ffmpeg runs with an argument list (no shell) in the page's source folder, so a recipe may name a file of
/// that folder as an input; the output name must be a bare file name with a video extension the bundles
/// carry (".mp4", ".webm"). A clip is made once and kept in the clip cache under a hash of its name, its
/// arguments and the bytes of any source-folder file an argument names; a later build with the same
/// recipe copies it from there. The cache is written through a temporary name and a rename, so two apps
/// building at once never read half a clip. The bundle build's own stamp covers clips.json, so a changed
/// recipe rebuilds the bundles and an unchanged one touches nothing.
/// </remarks>
internal static class SampleClips
{
    public const string RecipeFile = "clips.json";
    private static readonly string[] Extensions = [".mp4", ".webm"];

    /// <summary>Writes every clip of <paramref name="sourceFolder"/>'s recipes into <paramref name="stagingFolder"/>,
    /// from <paramref name="cacheFolder"/> when it is there, else by running ffmpeg; returns the names written.</summary>
    /// <exception cref="InvalidDataException">clips.json is malformed or names a clip by a path.</exception>
    /// <exception cref="InvalidOperationException">ffmpeg is missing or fails on a recipe.</exception>
    public static IReadOnlyList<string> Make(string sourceFolder, string stagingFolder, string cacheFolder, Action<string> info)
    {
        var recipePath = Path.Combine(sourceFolder, RecipeFile);
        if (!File.Exists(recipePath)) return [];
        var written = new List<string>();
        foreach (var (name, arguments) in Read(recipePath))
        {
            var cached = Path.Combine(cacheFolder, $"{Hash(sourceFolder, name, arguments)}-{name}");
            if (!File.Exists(cached))
            {
                info($"making sample clip {name} of {Path.GetFileName(sourceFolder)} with ffmpeg");
                Directory.CreateDirectory(cacheFolder);
                // ffmpeg picks the container from the extension, so the temporary name ends with the clip's
                var temp = Path.Combine(cacheFolder, $".part-{Guid.NewGuid():N}-{name}");
                try
                {
                    Run(sourceFolder, name, arguments, temp);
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

    /// <summary>The recipes of one clips.json, in file order.</summary>
    public static IReadOnlyList<(string Name, IReadOnlyList<string> Arguments)> Read(string recipePath)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(recipePath)); }
        catch (JsonException e) { throw new InvalidDataException($"{recipePath}: not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{recipePath}: expected an object of clip names to ffmpeg argument lists");
            var recipes = new List<(string, IReadOnlyList<string>)>();
            foreach (var clip in doc.RootElement.EnumerateObject())
            {
                var name = clip.Name;
                if (name.Length == 0 || name != Path.GetFileName(name) || name.Contains('\\') || name.StartsWith('.'))
                    throw new InvalidDataException($"{recipePath}: clip '{name}': the name must be a bare file name");
                if (!Extensions.Contains(Path.GetExtension(name).ToLowerInvariant()))
                    throw new InvalidDataException($"{recipePath}: clip '{name}': the name must end in {string.Join(" or ", Extensions)}");
                if (clip.Value.ValueKind != JsonValueKind.Array || clip.Value.GetArrayLength() == 0 || clip.Value.EnumerateArray().Any(a => a.ValueKind != JsonValueKind.String))
                    throw new InvalidDataException($"{recipePath}: clip '{name}': expected a non-empty array of ffmpeg arguments (strings)");
                var arguments = clip.Value.EnumerateArray().Select(a => a.GetString()!).ToList();
                if (arguments.FirstOrDefault(a => a is "-y" or "-n" or "-loglevel" or "-v") is { } own)
                    throw new InvalidDataException($"{recipePath}: clip '{name}': '{own}' is set by the build, leave it out");
                recipes.Add((name, arguments));
            }
            return recipes;
        }
    }

    private static void Run(string sourceFolder, string name, IReadOnlyList<string> arguments, string output)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            WorkingDirectory = sourceFolder,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-nostdin", "-y", "-loglevel", "error"]) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(output);
        Process ffmpeg;
        try { ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start"); }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(
                $"sample clip {name} of {Path.GetFileName(sourceFolder)} is made by ffmpeg, which was not found: install the Debian package 'ffmpeg' (scripts/setup does)", e);
        }
        using (ffmpeg)
        {
            ffmpeg.StandardInput.Close();
            var stdout = ffmpeg.StandardOutput.ReadToEndAsync();
            var errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            stdout.Wait();
            if (ffmpeg.ExitCode != 0 || !File.Exists(output))
                throw new InvalidOperationException($"ffmpeg could not make sample clip {name} of {Path.GetFileName(sourceFolder)} (exit {ffmpeg.ExitCode}): {errors.Trim()}");
        }
    }

    private static string Hash(string sourceFolder, string name, IReadOnlyList<string> arguments)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(name + "\0"));
        foreach (var a in arguments)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(a + "\0"));
            // an input taken from the page's folder makes the clip as much as the arguments do
            if (a.Length > 0 && a == Path.GetFileName(a) && File.Exists(Path.Combine(sourceFolder, a)))
                hash.AppendData(File.ReadAllBytes(Path.Combine(sourceFolder, a)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..24];
    }
}
