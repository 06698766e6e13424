/*
 * Copies the repository's content to a temp folder, overwrites one clip recipe there, starts the
 * server on the copy and checks both the warning and the HTTP answers. Working on a copy keeps the
 * spoiled recipe out of the repository. Three cases spoil a page's folder and one the folder of
 * streamed clips, which costs a media file instead of a bundle. The server's index loading has to
 * finish before the temp folder is deleted.
 */
namespace Folio.App.Tests.Pages;

using System.Net;
using Folio.App.Pages;

/// <summary>The embedded content server started on a copy of the sample content with one page's sources
/// spoiled: that page is left out, named with the reason, and the other pages are served.</summary>
public sealed class SampleContentFaultTests : IDisposable
{
    /// <summary>
    /// The folder is created right here, so Dispose can delete it without checking that it exists.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("folio-sample-faults-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Copies files first, then recurses into subfolders. File.Copy throws on an existing target,
    /// so the destination must be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    /// <summary>
    /// The faults arise at different stages: unreadable JSON, a failure inside ffmpeg, an input
    /// that is refused because it is a file path and no generator, and JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("harbour-film", """{ "harbour-1.mp4": [""", "not valid JSON")]
    [InlineData("harbour-film", """{ "harbour-1.mp4": ["-f", "lavfi", "-i", "testsrc2=size=64x36", "-t", "0.3", "-pix_fmt", "nosuchformat"] }""",
        "ffmpeg could not make sample clip harbour-1.mp4 of harbour-film (exit")]
    [InlineData("harbour-film", """{ "harbour-1.mp4": ["-f", "rawvideo", "-video_size", "8x8", "-pixel_format", "gray", "-i", "/etc/passwd"] }""",
        "input '/etc/passwd' is neither a generator")]
    [InlineData("_media", """["garden.mp4"]""", "expected an object of clip names")]
    public async Task Start_PageRecipeAtFault_LeavesThatPageOutNamingWhyAndServesTheRest(string folder, string recipe, string reason)
    {
        var content = Path.Combine(_root, "content");
        CopyFolder(SampleBundlesTests.RepoContent(), content);
        File.WriteAllText(Path.Combine(content, "bundles", "pages", folder, SampleClips.RecipeFile), recipe);
        var warnings = new List<string>();

        // once an unhandled exception out of the start
        using var embedded = EmbeddedContent.Start(content, Folio.App.Host.AppComponents.CreateRegistry(), _ => { }, Path.Combine(_root, "out"), warnings.Add);
        try
        {
            var what = folder == "_media" ? "the folder of streamed sample clips (_media)" : $"sample page '{folder}' ({Path.Combine(content, "bundles", "pages", folder)})";
            // Exactly one warning is allowed, so a fault that also spoiled other pages would fail
            // here.
            var warning = Assert.Single(warnings);
            Assert.StartsWith($"{what} is left out: ", warning, StringComparison.Ordinal);
            Assert.Contains(reason, warning, StringComparison.Ordinal);

            using var client = new HttpClient { BaseAddress = new Uri(embedded.Origin) };
            async Task<HttpStatusCode> Status(string path)
            {
                using var response = await client.GetAsync(path);
                return response.StatusCode;
            }
            Assert.Equal(HttpStatusCode.OK, await Status("bundles/gallery-tour.bundle"));
            Assert.Equal(HttpStatusCode.OK, await Status("bundles/theatre-buttons.bundle")); // a page with clips of its own
            // The two branches mirror each other: a bad _media recipe loses garden.mp4 but keeps
            // the film's bundle, and a bad film recipe does the reverse.
            if (folder == "_media")
            {
                Assert.Equal(HttpStatusCode.NotFound, await Status("media/garden.mp4"));
                Assert.Equal(HttpStatusCode.OK, await Status("bundles/harbour-film.bundle"));
            }
            else
            {
                Assert.Equal(HttpStatusCode.NotFound, await Status($"bundles/{folder}.bundle"));
                Assert.Equal(HttpStatusCode.OK, await Status("media/garden.mp4"));
            }
        }
        finally
        {
            // Standing in finally, the wait also happens when an assertion fails; otherwise
            // Dispose could delete the folder during a write and hide the real failure.
            await embedded.IndexLoading; // it writes beside the built content, which goes with the test
        }
    }
}
