namespace Folio.Server.Tests.Shards;

using Folio.Server.Shards;
using Folio.Server.Tests.Recognition;
using Folio.Vision;

public sealed class ShardLayoutTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-shards-" + Guid.NewGuid().ToString("N"));

    // fixed values (FNV-1a of the UTF-8 bytes, worked out apart from the code): a hash that changed between
    // processes or releases would move pages between shards
    [Theory]
    [InlineData("skyline", 3, 1)]
    [InlineData("recipe", 3, 0)]
    [InlineData("gallery-tour", 3, 2)]
    [InlineData("skyline", 1, 0)]
    [InlineData("gen-00042", 3, 0)]
    [InlineData("päge", 5, 3)]
    public void ShardOf_PageId_IsTheSameEverywhere(string id, int count, int shard) =>
        Assert.Equal(shard, ShardLayout.ShardOf(id, count));

    [Fact]
    public void Split_ShardLeftEmpty_IsRefusedNamingIt()
    {
        // One page can fill only one shard, whichever the hash picks, so a split in two must leave
        // the other empty.
        var pages = PageDatabase.Load(RecognitionServerFixture.FindDatabase()).Pages.Take(1).ToList();
        var error = Assert.Throws<ArgumentException>(() => ShardLayout.Split(pages, 2));
        Assert.Contains("of 2 would hold none", error.Message);
    }

    [Fact]
    public void Build_PagesAdded_RebuildsOnlyTheShardsTheyJoin()
    {
        Directory.CreateDirectory(_folder);
        var samples = PageDatabase.Load(RecognitionServerFixture.FindDatabase());
        var databasePath = Path.Combine(_folder, "pages.json");
        var database = new PageDatabase(samples.Pages.Take(8));
        database.Save(databasePath);
        var built = new List<int>();
        var trained = 0;
        IndexVocabulary Train(IReadOnlyList<PageEntry> pages)
        {
            trained++;
            return PageRecognizer.TrainVocabulary(pages);
        }
        PageRecognizer Index(IReadOnlyList<PageEntry> pages, IndexVocabulary vocabulary)
        {
            built.Add(ShardLayout.ShardOf(pages[0].Id, 3));
            return PageRecognizer.Build(new PageDatabase(pages), vocabulary);
        }

        Assert.Equal([0, 1, 2], ShardLayout.Build(database, databasePath, 3, Train, Index));
        AssertWeighedByTheWhole(databasePath, 8);
        Assert.Empty(ShardLayout.Build(PageDatabase.Load(databasePath), databasePath, 3, Train, Index));

        var added = samples.Pages[8];
        database.Add(added);
        database.Save(databasePath);
        Assert.Equal([ShardLayout.ShardOf(added.Id, 3)], ShardLayout.Build(PageDatabase.Load(databasePath), databasePath, 3, Train, Index));
        Assert.Equal(4, built.Count);
        Assert.Equal(1, trained); // the shards kept the vocabulary they share
        // the shards the page did not join weigh their words by the new whole too
        AssertWeighedByTheWhole(databasePath, 9);

        // an index saved in an older format is built again, though newer than its pages
        var oldShard = ShardLayout.ShardOf(samples.Pages[0].Id, 3);
        var oldIndex = ShardLayout.IndexFile(ShardLayout.DatabaseFile(ShardLayout.FolderOf(databasePath), oldShard, 3));
        using (var file = File.OpenWrite(oldIndex))
        {
            file.Position = 8;
            file.Write(BitConverter.GetBytes(2));
        }
        Assert.False(PageRecognizer.IsCurrentIndexFile(oldIndex));
        Assert.Equal([oldShard], ShardLayout.Build(PageDatabase.Load(databasePath), databasePath, 3, Train, Index));
        Assert.True(PageRecognizer.IsCurrentIndexFile(oldIndex));

        // so is a damaged one (its first page's name stating a negative length), though its header is sound
        using (var file = File.OpenWrite(oldIndex))
        {
            file.Position = 16;
            file.Write([0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        }
        Assert.Equal([oldShard], ShardLayout.Build(PageDatabase.Load(databasePath), databasePath, 3, Train, Index));
        Assert.Equal(PageDatabase.Load(ShardLayout.DatabaseFile(ShardLayout.FolderOf(databasePath), oldShard, 3)).Pages.Count, PageRecognizer.Load(oldIndex).PageCount);

        // every shard is an ordinary page database with its index beside it, and knows which shard it is;
        // all of them describe pictures in one vocabulary, trained over the whole database
        var folder = ShardLayout.FolderOf(databasePath);
        Assert.Single(Enumerable.Range(0, 3).Select(k => PageRecognizer.Load(ShardLayout.IndexFile(ShardLayout.DatabaseFile(folder, k, 3))).Vocabulary.Fingerprint).Distinct());
        for (var k = 0; k < 3; k++)
        {
            var file = ShardLayout.DatabaseFile(folder, k, 3);
            Assert.Equal((k, 3), ShardLayout.Identify(file));
            Assert.All(PageDatabase.Load(file).Pages, p => Assert.Equal(k, ShardLayout.ShardOf(p.Id, 3)));
            Assert.Equal(PageDatabase.Load(file).Pages.Select(p => p.Id), PageRecognizer.Load(ShardLayout.IndexFile(file)).Pages.Select(p => p.Id));
        }
        Assert.Equal(9, Enumerable.Range(0, 3).Sum(k => PageDatabase.Load(ShardLayout.DatabaseFile(folder, k, 3)).Pages.Count));

        // a split into another number of shards leaves none of the old one behind to be served by mistake
        ShardLayout.Build(PageDatabase.Load(databasePath), databasePath, 2, Train, Index);
        Assert.Equal(["shard-0-of-2.index", "shard-0-of-2.json", "shard-1-of-2.index", "shard-1-of-2.json", "shards.json"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // every shard's saved index weighs its words by all the pages: the sum of the shards' own weights
    private static void AssertWeighedByTheWhole(string databasePath, int pages)
    {
        var folder = ShardLayout.FolderOf(databasePath);
        var shards = Enumerable.Range(0, 3).Select(k => PageRecognizer.Load(ShardLayout.IndexFile(ShardLayout.DatabaseFile(folder, k, 3)))).ToList();
        var whole = Folio.Vision.Index.WordWeights.Sum([.. shards.Select(s => s.OwnWordWeights)]);
        Assert.Equal(pages, whole.Pages);
        Assert.All(shards, s => Assert.True(whole.SameAs(s.SharedWordWeights), $"a shard of {s.PageCount} pages weighs its words by {s.SharedWordWeights?.Pages.ToString() ?? "its own"} pages"));
    }

    [Fact]
    public void Identify_FileTheManifestDoesNotList_IsRefused()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "pages.shards")).FullName;
        File.WriteAllText(Path.Combine(folder, ShardLayout.ManifestName), """{"shards": 1, "files": ["shard-0-of-1.json"]}""");
        Assert.Throws<InvalidDataException>(() => ShardLayout.Identify(Path.Combine(folder, "other.json")));
        // The parent folder has no manifest, so a database there counts as a whole one, shard 0 of
        // 1. The file itself need not exist.
        Assert.Equal((0, 1), ShardLayout.Identify(Path.Combine(_folder, "pages.json")));
    }

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
