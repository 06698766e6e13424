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
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "pages", "pages.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/pages/pages.json above " + AppContext.BaseDirectory);
    }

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
        Assert.Equal(count, files.Count);
        foreach (var page in pages.Pages)
            foreach (var name in Folio.Components.Recognition.ContentAddress.AllNames(SampleBundles.StemOf(page.Metadata)!))
                Assert.Contains(name, files);
        // pages' own further bundles (PAGE/extra/NAME) are built beside them
        var extras = Directory.GetDirectories(Path.Combine(content, "bundles", "pages"))
            .Select(d => Path.Combine(d, SampleBundles.ExtraFolder)).Where(Directory.Exists).Sum(d => Directory.GetDirectories(d).Length);
        Assert.Equal(pages.Pages.Count - 2 + 28 + 31 + extras, count);
        Assert.True(File.Exists(Path.Combine(Site, "prices1.png")));

        var world = new World(Registry());
        world.Log.WriteToConsole = false;
        foreach (var (file, expected) in new[] { ("LIVE-NYC-skyline-THURS-HH.bundle", "THURS HH"), ("DAILY-SWAP-recipe-07.bundle", "day 07"), ("gallery-tour.bundle", "Gallery tour") })
        {
            var bundle = world.Bundles.Load(File.ReadAllBytes(Path.Combine(Site, "bundles", file)), file);
            var label = bundle.MainAsset.GetComponentInChildren<TextMesh>(includeInactive: true)!;
            Assert.EndsWith(expected, label.text, StringComparison.Ordinal);
        }

        // a second build with unchanged sources keeps the files it made
        var before = File.GetLastWriteTimeUtc(Path.Combine(Site, "bundles", "gallery-tour.bundle"));
        SampleBundles.Build(pages, Path.Combine(content, "bundles", "pages"), Site, Registry(), _ => throw new InvalidOperationException("rebuilt"));
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(Site, "bundles", "gallery-tour.bundle")));
    }
}
