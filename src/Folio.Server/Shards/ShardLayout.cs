namespace Folio.Server.Shards;

using System.Text;
using System.Text.Json;
using Folio.Vision;
using Folio.Vision.Index;

/// <summary>
/// A page database split into shards. A page always lands in the same shard: FNV-1a (64 bits) of its id's
/// UTF-8 bytes, modulo the number of shards, so the split does not depend on the order of the pages, the
/// process or the machine. The shards of <c>pages.json</c> live in the folder <c>pages.shards/</c> beside
/// it: for shard K of N, <c>shard-K-of-N.json</c> (an ordinary page database of the shard's pages) and
/// <c>shard-K-of-N.index</c> (its recognition index, as <c>folio pages build</c> writes it), plus
/// <c>shards.json</c>, which lists the shard files in order. A shard process is an ordinary recognition
/// service over its shard's database; the manifest tells it which shard it is.
/// Every shard's index is built on one vocabulary, trained over the whole database, and weighs its words by
/// the whole database (<see cref="Folio.Vision.Index.WordWeights"/>), so a page scores in its shard as in one
/// index of all the pages and the shards' scores compare. Building again rebuilds
/// only the shards whose page list changed or whose pictures are newer than their index (all of them when
/// the shards share no vocabulary), then sets every shard's word weights afresh where the pages changed;
/// files of a split into another number of shards are removed, so no
/// stale shard is served.
/// </summary>
public static class ShardLayout
{
    public const string ManifestName = "shards.json";

    /// <summary>More shards than this is a typing error, not a layout.</summary>
    public const int MaxShards = 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    /// <summary>The shard of a page: stable across processes, machines and runs.</summary>
    public static int ShardOf(string pageId, int count)
    {
        ArgumentNullException.ThrowIfNull(pageId);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(pageId))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return (int)(hash % (ulong)count);
    }

    /// <summary>"pages.shards" beside "pages.json".</summary>
    public static string FolderOf(string databasePath) => Path.ChangeExtension(Path.GetFullPath(databasePath), ".shards");

    public static string DatabaseFile(string folder, int shard, int count) => Path.Combine(folder, $"shard-{shard}-of-{count}.json");

    /// <summary>The index beside a shard's database, where the recognition service looks for it.</summary>
    public static string IndexFile(string shardDatabase) => Path.ChangeExtension(shardDatabase, ".index");

    /// <summary>The pages of <paramref name="pages"/> split into <paramref name="count"/> lists, each in
    /// the database's order. Refuses a split that leaves a shard empty (an index of no pages answers
    /// nothing and is better not run).</summary>
    public static IReadOnlyList<PageEntry>[] Split(IReadOnlyList<PageEntry> pages, int count)
    {
        if (count is < 1 or > MaxShards) throw new ArgumentException($"the number of shards must be 1 to {MaxShards}, not {count}");
        var shards = Enumerable.Range(0, count).Select(_ => new List<PageEntry>()).ToArray();
        foreach (var page in pages) shards[ShardOf(page.Id, count)].Add(page);
        for (var k = 0; k < count; k++)
            if (shards[k].Count == 0) throw new ArgumentException($"shard {k} of {count} would hold none of the {pages.Count} pages; split into fewer shards");
        return shards;
    }

    /// <summary>Writes the shards of the database at <paramref name="databasePath"/> into its shards folder,
    /// rebuilding only those that changed. Every shard's index is built on one vocabulary, so that the
    /// shards describe a picture in the same visual words and find their candidates as one index of all
    /// the pages would: the vocabulary the shards' indexes already share, or, when they share none (a
    /// first build, an index missing, damaged or built on another), one <paramref name="trainVocabulary"/>
    /// trains over the whole database, on which every shard is then built again. <paramref name="buildIndex"/>
    /// builds one shard's index from its pages on that vocabulary (the pages' pictures, or pictures made on
    /// the spot); <paramref name="log"/> hears one line a shard. Then every shard whose index does not
    /// weigh its words by the whole database as it now stands is saved again weighing them so. Returns the
    /// shards that were rebuilt.</summary>
    public static IReadOnlyList<int> Build(PageDatabase database, string databasePath, int count, Func<IReadOnlyList<PageEntry>, IndexVocabulary> trainVocabulary,
        Func<IReadOnlyList<PageEntry>, IndexVocabulary, PageRecognizer> buildIndex, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(trainVocabulary);
        ArgumentNullException.ThrowIfNull(buildIndex);
        var shards = Split(database.Pages, count);
        var folder = FolderOf(databasePath);
        Directory.CreateDirectory(folder);
        RemoveOtherSplits(folder, count);
        var stored = Enumerable.Range(0, count).Select(k => Stored(IndexFile(DatabaseFile(folder, k, count)))).ToArray();
        var vocabularies = stored.Select(s => s?.Vocabulary).ToArray();
        var readable = vocabularies.OfType<IndexVocabulary>().ToList();
        var vocabulary = readable.Count > 0 && readable.Select(v => v.Fingerprint).Distinct().Count() == 1 ? readable[0] : null;
        if (vocabulary is null)
        {
            vocabulary = trainVocabulary(database.Pages);
            log?.Invoke($"one vocabulary for the {count} shards: {vocabulary.WordCount} words, trained over the {database.Pages.Count} pages");
        }
        var rebuilt = new List<int>();
        for (var k = 0; k < count; k++)
        {
            var file = DatabaseFile(folder, k, count);
            var index = IndexFile(file);
            if (vocabularies[k]?.Fingerprint == vocabulary.Fingerprint && IsCurrent(file, index, shards[k]))
            {
                log?.Invoke($"shard {k} of {count}: {shards[k].Count} pages, unchanged");
                continue;
            }
            // the database first, then the index, so the index is the newer file and is loaded as it stands
            new PageDatabase(shards[k]).Save(file);
            var recognizer = buildIndex(shards[k], vocabulary);
            recognizer.Save(index);
            File.SetLastWriteTimeUtc(index, DateTime.UtcNow);
            stored[k] = new StoredIndex(recognizer.Vocabulary, recognizer.OwnWordWeights, recognizer.SharedWordWeights);
            rebuilt.Add(k);
            log?.Invoke($"shard {k} of {count}: {shards[k].Count} pages, indexed into {index}");
        }
        WeighByTheWhole(folder, count, stored!, log);
        var manifest = new Manifest { Shards = count, Files = Enumerable.Range(0, count).Select(k => Path.GetFileName(DatabaseFile(folder, k, count))).ToList() };
        var temp = Path.Combine(folder, ManifestName + ".tmp");
        File.WriteAllText(temp, JsonSerializer.Serialize(manifest, Json) + "\n");
        File.Move(temp, Path.Combine(folder, ManifestName), overwrite: true);
        return rebuilt;
    }

    /// <summary>Which shard the database at <paramref name="shardDatabase"/> is, by the manifest beside it:
    /// (shard, count). A database with no manifest beside it is the whole of an unsplit index: shard 0 of 1.</summary>
    public static (int Shard, int Count) Identify(string shardDatabase)
    {
        var full = Path.GetFullPath(shardDatabase);
        var manifestPath = Path.Combine(Path.GetDirectoryName(full)!, ManifestName);
        if (!File.Exists(manifestPath)) return (0, 1);
        Manifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(manifestPath), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"shard manifest {manifestPath} is not valid JSON: {e.Message}", e);
        }
        if (manifest?.Files is not { } files || manifest.Shards != files.Count || files.Count is < 1 or > MaxShards)
            throw new InvalidDataException($"shard manifest {manifestPath} does not list its shards");
        var at = files.IndexOf(Path.GetFileName(full));
        if (at < 0) throw new InvalidDataException($"{full} is not one of the {files.Count} shards that {manifestPath} lists");
        return (at, files.Count);
    }

    // current: the same pages as stored, and an index (read already by VocabularyOf) newer than the
    // stored list and every picture
    private static bool IsCurrent(string file, string index, IReadOnlyList<PageEntry> pages)
    {
        if (!File.Exists(file)) return false;
        var built = File.GetLastWriteTimeUtc(index);
        if (built < File.GetLastWriteTimeUtc(file)) return false;
        PageDatabase stored;
        try
        {
            stored = PageDatabase.Load(file);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        return stored.Pages.SequenceEqual(pages) && pages.All(p => !File.Exists(p.ImagePath) || File.GetLastWriteTimeUtc(p.ImagePath) <= built);
    }

    // every shard's words weighed by the whole database: the sum of the shards' own weights (their pages
    // are disjoint); a shard weighing them otherwise (built just now, or before pages were added to
    // another) is saved again so
    private static void WeighByTheWhole(string folder, int count, StoredIndex[] stored, Action<string>? log)
    {
        var whole = WordWeights.Sum([.. stored.Select(s => s.Own)]);
        for (var k = 0; k < count; k++)
        {
            if (whole.SameAs(stored[k].Shared)) continue;
            var index = IndexFile(DatabaseFile(folder, k, count));
            PageRecognizer.Load(index).WithWordWeights(whole).Save(index);
            File.SetLastWriteTimeUtc(index, DateTime.UtcNow);
            log?.Invoke($"shard {k} of {count}: words weighed over all {whole.Pages} pages");
        }
    }

    // the vocabulary and word weights of a readable index of this program's format, or none: a damaged
    // index is built again here rather than at the first start of its shard
    private static StoredIndex? Stored(string index)
    {
        if (!PageRecognizer.IsCurrentIndexFile(index)) return null;
        try
        {
            var recognizer = PageRecognizer.Load(index);
            return new StoredIndex(recognizer.Vocabulary, recognizer.OwnWordWeights, recognizer.SharedWordWeights);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private sealed record StoredIndex(IndexVocabulary Vocabulary, WordWeights Own, WordWeights? Shared);

    private static void RemoveOtherSplits(string folder, int count)
    {
        foreach (var path in Directory.EnumerateFiles(folder, "shard-*-of-*.*"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var of = name.LastIndexOf("-of-", StringComparison.Ordinal);
            if (of > 0 && int.TryParse(name[(of + 4)..], out var n) && n != count) File.Delete(path);
        }
    }

    private sealed class Manifest
    {
        public int Shards { get; set; }

        public List<string>? Files { get; set; }
    }
}
