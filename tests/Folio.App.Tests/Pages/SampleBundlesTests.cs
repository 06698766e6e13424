/*
 * Builds the sample pages' bundles and clips with the app's own builders into temp folders and
 * checks the files that come out. The bundle test is one long sequence: build from the
 * repository's content, check names and count, load three bundles to read their captions, look
 * inside the film's bundle, then build again over the same output. The clip tests write a recipe,
 * then call SampleClips.Make with separate staging and cache folders, so that encoding can be told
 * from copying. xUnit makes a new instance per test case, so each case works in its own GUID-named
 * folder, which Dispose deletes.
 */
namespace Folio.App.Tests.Pages;

using Folio.App.Pages;
using Folio.Components;
using Folio.Engine;
using Folio.Engine.Effects;
using Folio.Engine.Registry;
using Folio.Platform;
using Folio.Vision;

public sealed class SampleBundlesTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "folio-sample-bundles-tests", Guid.NewGuid().ToString("N"));

    private string Site => Path.Combine(_out, "site");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test that fails before its first
        // write leaves none.
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    /// <summary>
    /// Walks up from the test binaries' folder and returns the nearest ancestor's "content" folder
    /// that holds pages/pages.json, so the tests don't depend on the working directory. It throws
    /// when the root is passed, so callers never get null.
    /// </summary>
    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "pages", "pages.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/pages/pages.json above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Makes a fresh registry on each call. The build and the world that loads its bundles get
    /// separate instances, so both must come from here to know the same component types.
    /// </summary>
    private static ComponentRegistry Registry()
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        return registry;
    }

    [Fact]
    public void Build_SamplePages_EveryNameTheRulesProduceShowsItsVariant()
    {
        var content = RepoContent();
        var pages = PageDatabase.Load(Path.Combine(content, "pages", "pages.json"));
        int count = SampleBundles.Build(pages, Path.Combine(content, "bundles", "pages"), Site, Registry(), _ => { });

        var files = Directory.GetFiles(Path.Combine(Site, "bundles")).Select(Path.GetFileName).ToHashSet();
        // The returned count must match the files in the folder, so nothing but counted bundles
        // may be written to site/bundles.
        Assert.Equal(count, files.Count);
        foreach (var page in pages.Pages)
            foreach (var name in Folio.Components.Recognition.ContentAddress.AllNames(SampleBundles.StemOf(page.Metadata)!))
                Assert.Contains(name, files);
        // pages' own further bundles (PAGE/extra/NAME) are built beside them
        var extras = Directory.GetDirectories(Path.Combine(content, "bundles", "pages"))
            .Select(d => Path.Combine(d, SampleBundles.ExtraFolder)).Where(Directory.Exists).Sum(d => Directory.GetDirectories(d).Length);
        // The extras are counted from the source folders, so a new extra bundle needs no edit
        // here; 2, 28 and 31 are fixed and have to be kept in step with the content by hand. With
        // 10 pages and 3 extras the sum is 10 - 2 + 28 + 31 + 3 = 70.
        Assert.Equal(pages.Pages.Count - 2 + 28 + 31 + extras, count);
        Assert.True(File.Exists(Path.Combine(Site, "prices1.png")));

        using var world = new World(Registry());
        world.Log.WriteToConsole = false;
        foreach (var (file, expected) in new[] { ("LIVE-NYC-skyline-THURS-HH.bundle", "THURS HH"), ("DAILY-SWAP-recipe-07.bundle", "day 07"), ("gallery-tour.bundle", "Gallery tour") })
        {
            var bundle = world.Bundles.Load(File.ReadAllBytes(Path.Combine(Site, "bundles", file)), file);
            // The caption is found even if its object is switched off. Only the end of its text is
            // compared, so wording ahead of the variant is free to change.
            var label = bundle.MainAsset.GetComponentInChildren<TextMesh>(includeInactive: true)!;
            Assert.EndsWith(expected, label.text, StringComparison.Ordinal);
        }

        // the harbour film's clips are made from its recipes and packed in place of them
        using (var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Site, "bundles", "harbour-film.bundle")))
        {
            // A bundle opens as a plain zip. The enclosing block closes it before the second build
            // and before Dispose deletes the folder.
            var entries = zip.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("harbour-1.mp4", entries);
            Assert.Contains("harbour-3.mp4", entries);
            Assert.DoesNotContain(SampleClips.RecipeFile, entries);
        }
        Assert.True(File.Exists(Path.Combine(Site, "media", "garden.mp4")), "the streamed clip is not served");

        // a second build with unchanged sources keeps the files it made
        var before = File.GetLastWriteTimeUtc(Path.Combine(Site, "bundles", "gallery-tour.bundle"));
        // The message callback throws here, so a second build that reports any work fails the
        // test; the unchanged write time checks the same on the file itself.
        SampleBundles.Build(pages, Path.Combine(content, "bundles", "pages"), Site, Registry(), _ => throw new InvalidOperationException("rebuilt"));
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(Site, "bundles", "gallery-tour.bundle")));
    }
}

public sealed class SampleClipsTests : IDisposable
{
    /// <summary>
    /// The recipe is read from "page", clips land in "staging" and encoded clips are kept in
    /// "cache". The constructor makes only the first two, leaving the cache folder to Make.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "folio-sample-clips-tests", Guid.NewGuid().ToString("N"));

    private string Source => Path.Combine(_root, "page");
    private string Staging => Path.Combine(_root, "staging");
    private string Cache => Path.Combine(_root, "cache");

    public SampleClipsTests()
    {
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(Staging);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private void Recipe(string json) => File.WriteAllText(Path.Combine(Source, SampleClips.RecipeFile), json);

    /// <summary>
    /// Arguments for a real encode kept small: 0.5 s at 10 frames a second is 5 frames of 64x36.
    /// The text "0.5" must occur just once, because a test replaces it to get a different recipe.
    /// </summary>
    private const string Tiny = """["-f", "lavfi", "-i", "testsrc2=size=64x36:rate=10", "-t", "0.5", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"]""";

    [Fact]
    public void Make_Recipe_MakesTheClipOnceAndCopiesItFromTheCacheAfterwards()
    {
        Recipe($$"""{ "a.mp4": {{Tiny}} }""");
        var made = new List<string>();
        Assert.Equal(["a.mp4"], SampleClips.Make(Source, Staging, Cache, made.Add));
        var clip = File.ReadAllBytes(Path.Combine(Staging, "a.mp4"));
        // An MP4 file starts with a four-byte box size followed by the box type, so bytes 4 to 7
        // read "ftyp".
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(clip, 4, 4));
        Assert.Single(made);

        // Only the staged copy goes; the cache stays, so the next Make has to put the clip back
        // without a second message.
        File.Delete(Path.Combine(Staging, "a.mp4"));
        SampleClips.Make(Source, Staging, Cache, made.Add);
        Assert.Single(made); // from the cache, not encoded again
        Assert.Equal(clip, File.ReadAllBytes(Path.Combine(Staging, "a.mp4")));

        // a changed recipe is a new clip
        Recipe($$"""{ "a.mp4": {{Tiny.Replace("0.5", "0.3")}} }""");
        // Only the duration differs, 0.3 s for 0.5 s, while the clip's name stays a.mp4. A cache
        // that looked at the name alone would leave the count at 1.
        SampleClips.Make(Source, Staging, Cache, made.Add);
        Assert.Equal(2, made.Count);
    }

    /// <summary>
    /// The first three names would lead out of the staging folder or into a subfolder. The rest
    /// cover a wrong extension, arguments that are no array or an empty one, an option reserved for
    /// the build, a root that is no object, and JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("""{ "../a.mp4": ["-f", "lavfi", "-i", "testsrc2"] }""", "bare file name")]
    [InlineData("""{ "sub/a.mp4": ["-f", "lavfi", "-i", "testsrc2"] }""", "bare file name")]
    [InlineData("""{ "/tmp/a.mp4": ["-f", "lavfi", "-i", "testsrc2"] }""", "bare file name")]
    [InlineData("""{ "a.txt": ["-f", "lavfi", "-i", "testsrc2"] }""", "must end in")]
    [InlineData("""{ "a.mp4": "-f lavfi" }""", "array of ffmpeg arguments")]
    [InlineData("""{ "a.mp4": [] }""", "array of ffmpeg arguments")]
    [InlineData("""{ "a.mp4": ["-y", "-f", "lavfi"] }""", "'-y' is set by the build")]
    [InlineData("""["a.mp4"]""", "expected an object")]
    [InlineData("""{ "a.mp4": [""", "not valid JSON")]
    public void Make_BadRecipe_IsRefusedNamingTheFault(string json, string expected)
    {
        Recipe(json);
        var e = Assert.Throws<InvalidDataException>(() => SampleClips.Make(Source, Staging, Cache, _ => { }));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Staging));
    }

    [Fact]
    public void Make_FailingRecipe_ReportsFfmpegsErrorAndCachesNothing()
    {
        // The recipe is well formed and fails only inside ffmpeg, on the unknown pixel format.
        // That gives InvalidOperationException, where a refused recipe gives InvalidDataException.
        Recipe("""{ "a.mp4": ["-f", "lavfi", "-i", "testsrc2=size=8x8", "-t", "0.2", "-pix_fmt", "nosuchformat"] }""");
        var e = Assert.Throws<InvalidOperationException>(() => SampleClips.Make(Source, Staging, Cache, _ => { }));
        Assert.Contains("ffmpeg could not make sample clip a.mp4", e.Message, StringComparison.Ordinal);
        // The cache folder may not exist after a failure, and GetFiles would throw on it. A file
        // left there could be taken for a finished clip by a later build.
        Assert.Empty(Directory.Exists(Cache) ? Directory.GetFiles(Cache) : []);
    }
}
