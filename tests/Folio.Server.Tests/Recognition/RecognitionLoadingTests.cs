/*
 * Checks how the recognition service gets its page index, from building and saving it to reusing,
 * refusing and replacing a saved one, and how the health address reports loading, ready and
 * failed. Tests make a small database in a temporary folder, at times with a damaged index or
 * picture, and load it through StartLoading or LoadOrBuild. File write times decide much here: an
 * index must look newer than its database to be read at all, so tests set the times themselves
 * after writing. The folders are deleted in finally blocks.
 */
namespace Folio.Server.Tests.Recognition;

using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Server.Recognition;

public sealed class RecognitionLoadingTests
{
    /// <summary>
    /// Does not throw on an error status, because a 503 with a JSON body is one of the expected
    /// answers.
    /// </summary>
    private static async Task<(HttpStatusCode, JsonElement)> Get(HttpClient client, Uri url)
    {
        using var response = await client.GetAsync(url);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Follows one service through its states while the server is already running: 503 with
    /// "loading" first, then 200 with the page count once the load has ended.
    /// </summary>
    [Fact]
    public async Task Service_BeforeAndAfterLoading_HealthAndQueriesFollowTheIndex()
    {
        using var service = new RecognitionService();
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, service);
        await using var server = await ServerHost.StartAsync(options);
        using var client = new HttpClient();

        var (status, body) = await Get(client, server.UrlOf("api/health"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("loading", body.GetProperty("status").GetString());
        // These bytes are not a whole picture, yet the answer is 503 and not 400: while there is
        // no index, that is what the caller hears.
        using (var content = new ByteArrayContent([0xFF, 0xD8, 0xFF]))
        {
            content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            using var early = await client.PostAsync(server.UrlOf("api/recognize"), content);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, early.StatusCode);
        }

        // the index is built from the database and saved beside it for the next start
        var dir = Directory.CreateTempSubdirectory("folio-reco-");
        try
        {
            var db = Folio.Vision.PageDatabase.Load(RecognitionServerFixture.FindDatabase());
            // Three pages keep the build short and give a count that differs from the full
            // database.
            var small = new Folio.Vision.PageDatabase(db.Pages.Take(3));
            var dbPath = Path.Combine(dir.FullName, "pages.json");
            small.Save(dbPath);
            var indexPath = Path.Combine(dir.FullName, "pages.index");
            // The returned task ends when loading is over, so the health request after it sees the
            // final state.
            await service.StartLoading(dbPath, indexPath);
            (status, body) = await Get(client, server.UrlOf("api/health"));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(3, body.GetProperty("pages").GetInt32());
            Assert.True(File.Exists(indexPath));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A damaged index must cost no more than a new build. Loading the file directly afterwards
    /// shows that it was replaced on disk and not just passed over.
    /// </summary>
    [Fact]
    public void LoadOrBuild_SavedIndexCorrupt_BuildsAgainAndReplacesIt()
    {
        var dir = Directory.CreateTempSubdirectory("folio-reco-");
        try
        {
            var db = Folio.Vision.PageDatabase.Load(RecognitionServerFixture.FindDatabase());
            var dbPath = Path.Combine(dir.FullName, "pages.json");
            new Folio.Vision.PageDatabase(db.Pages.Take(2)).Save(dbPath);
            var indexPath = Path.Combine(dir.FullName, "pages.index");
            File.WriteAllText(indexPath, "not an index");
            // Dated a minute ahead so that the index counts as newer than the database. Otherwise
            // it could be rebuilt for its age, and the damage would never be met.
            File.SetLastWriteTimeUtc(indexPath, DateTime.UtcNow.AddMinutes(1));
            Assert.Equal(2, RecognitionService.LoadOrBuild(dbPath, indexPath).PageCount);
            Assert.Equal(2, Folio.Vision.PageRecognizer.Load(indexPath).PageCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The picture of a page already in the index is made unreadable, which turns any attempt to
    /// read it into an error. Dated before the index it must be left alone and the load succeeds;
    /// dated after, it must be read and the load fails.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadOrBuild_PageAddedSinceTheIndexWasSaved_ReadsOnlyPagesAddedOrChanged(bool pictureRewritten)
    {
        var dir = Directory.CreateTempSubdirectory("folio-reco-");
        try
        {
            // The pictures are copied because one gets overwritten. ToList makes the copying
            // happen once: the pages are used several times below, and File.Copy throws when the
            // target already exists.
            var pages = Folio.Vision.PageDatabase.Load(RecognitionServerFixture.FindDatabase()).Pages.Take(3).Select(p =>
            {
                var copy = Path.Combine(dir.FullName, Path.GetFileName(p.ImagePath));
                File.Copy(p.ImagePath, copy);
                return p with { ImagePath = copy };
            }).ToList();
            var database = Path.Combine(dir.FullName, "pages.json");
            var index = Path.Combine(dir.FullName, "pages.index");
            new Folio.Vision.PageDatabase(pages.Take(2)).Save(database);
            Assert.Equal(2, RecognitionService.LoadOrBuild(database, index).PageCount);
            // The times set below are relative to this one. With an index saved at 12:00, the
            // database is dated 12:01 and the picture 11:59 or 12:01.
            var saved = File.GetLastWriteTimeUtc(index);
            // a page the index holds, its file now unreadable: read again only when written since
            File.WriteAllText(pages[0].ImagePath, "this is not a picture");
            // Must come after the write, which sets the time to now.
            File.SetLastWriteTimeUtc(pages[0].ImagePath, pictureRewritten ? saved.AddMinutes(1) : saved.AddMinutes(-1));
            new Folio.Vision.PageDatabase(pages).Save(database);
            // Makes the index older than the database, so that the added page is noticed.
            File.SetLastWriteTimeUtc(database, saved.AddMinutes(1));

            if (pictureRewritten)
            {
                // The message must name the page, so that whoever keeps the database knows which
                // picture to mend.
                var refused = Assert.ThrowsAny<Exception>(() => RecognitionService.LoadOrBuild(database, index));
                Assert.Contains($"page '{pages[0].Id}'", refused.Message);
                return;
            }
            // Two pages come from the saved index and only the third is read from its picture. The
            // new index is saved as well, as the next line shows.
            Assert.Equal(3, RecognitionService.LoadOrBuild(database, index).PageCount);
            Assert.Equal(3, Folio.Vision.PageRecognizer.Load(index).PageCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// StartLoading does not throw for a missing database: the failure is kept in LoadError and the
    /// health address answers 503 with its text. The folder name holds a new Guid, so the path
    /// cannot exist.
    /// </summary>
    [Fact]
    public async Task Service_DatabaseMissing_HealthReportsTheFailure()
    {
        using var service = new RecognitionService();
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, service);
        await using var server = await ServerHost.StartAsync(options);
        using var client = new HttpClient();
        await service.StartLoading(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}", "pages.json"));
        var (status, body) = await Get(client, server.UrlOf("api/health"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("failed", body.GetProperty("status").GetString());
        Assert.Contains("pages.json", body.GetProperty("error").GetString());

        // a later load that succeeds clears the failure
        var (dir, database) = TwoPages();
        try
        {
            // The same service instance is used again, this time without an index path, so a
            // failure does not end its use.
            await service.StartLoading(database);
            Assert.True(service.IsReady);
            Assert.Null(service.LoadError);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // a database of two sample pages in a folder of its own, the pictures copied beside it
    private static (DirectoryInfo Dir, string Database) TwoPages()
    {
        // The caller owns this folder and has to delete it.
        var dir = Directory.CreateTempSubdirectory("folio-reco-");
        // The query is lazy: the pictures are copied when PageDatabase goes through the pages.
        // Going through it twice would fail, since File.Copy does not overwrite.
        var pages = Folio.Vision.PageDatabase.Load(RecognitionServerFixture.FindDatabase()).Pages.Take(2).Select(p =>
        {
            var copy = Path.Combine(dir.FullName, Path.GetFileName(p.ImagePath));
            File.Copy(p.ImagePath, copy);
            return p with { ImagePath = copy };
        });
        var database = Path.Combine(dir.FullName, "pages.json");
        new Folio.Vision.PageDatabase(pages).Save(database);
        return (dir, database);
    }

    /// <summary>
    /// Whatever is wrong with a picture, loading must end in "failed" with the page's id and the
    /// reason, not stay at "loading".
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    public async Task Service_PagePictureUnusable_HealthFailsNamingThePage(string fault)
    {
        var (dir, database) = TwoPages();
        try
        {
            // Takes the second page, so a message that simply named the first would not pass. The
            // database is loaded again to get the picture's path as saved.
            var page = Folio.Vision.PageDatabase.Load(database).Pages[1];
            if (fault == "missing") File.Delete(page.ImagePath);
            else File.WriteAllText(page.ImagePath, "this is not a picture");
            using var service = new RecognitionService();
            var options = new ServerOptions();
            RecognitionEndpoints.AddTo(options, service);
            await using var server = await ServerHost.StartAsync(options);
            using var client = new HttpClient();
            // once stuck at "loading" for ever
            await service.StartLoading(database).WaitAsync(TimeSpan.FromMinutes(2));
            var (status, body) = await Get(client, server.UrlOf("api/health"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("failed", body.GetProperty("status").GetString());
            var error = body.GetProperty("error").GetString()!;
            Assert.Contains($"page '{page.Id}'", error);
            Assert.Contains(fault == "missing" ? "is missing" : "is not a readable picture", error);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A count read from a file must not be believed before it is checked: two billion entries
    /// would ask for huge memory and a negative count has no meaning. The load has to refuse the
    /// file with InvalidDataException, and the service then rebuilds it.
    /// </summary>
    [Theory]
    [InlineData("page count", 2_000_000_000)]
    [InlineData("word count", -1)]
    [InlineData("word count", 2_000_000_000)]
    [InlineData("node count", 2_000_000_000)]
    public async Task Service_SavedIndexStatesCountsItCannotHold_RefusedAtOnceAndRebuilt(string field, int value)
    {
        var (dir, database) = TwoPages();
        try
        {
            var index = Path.Combine(dir.FullName, "pages.index");
            // Built here and not by the service, because the word count is needed to find the
            // vocabulary in the file.
            var recognizer = Folio.Vision.PageRecognizer.Build(Folio.Vision.PageDatabase.Load(database));
            recognizer.Save(index);
            var bytes = File.ReadAllBytes(index);
            // the page count follows the 8-byte mark and the version; the vocabulary starts with its
            // branching (10), depth (3), word count and node count
            int at;
            // 8 bytes of mark and 4 of version come first, so the page count is at 12.
            if (field == "page count") at = 12;
            else
            {
                // These three numbers form the search pattern for the start of the vocabulary: the
                // word count is 8 bytes into it and the node count follows at 12. The last match
                // is taken, because the same bytes could also turn up earlier in the page data.
                var head = new byte[12];
                BitConverter.TryWriteBytes(head, 10);
                BitConverter.TryWriteBytes(head.AsSpan(4), 3);
                BitConverter.TryWriteBytes(head.AsSpan(8), recognizer.WordCount);
                at = bytes.AsSpan().LastIndexOf(head) + (field == "word count" ? 8 : 12);
                // LastIndexOf gives -1 when nothing matches, which makes 7 or 11 here, so this
                // check stops the test before it damages the wrong place.
                Assert.True(at > 12);
            }
            // Overwrites four bytes in place. The file keeps its length, so only the stated count
            // is wrong.
            BitConverter.TryWriteBytes(bytes.AsSpan(at), value);
            File.WriteAllBytes(index, bytes);
            // Newer than the database, so that the service tries this file and does not rebuild it
            // merely for its age.
            File.SetLastWriteTimeUtc(index, DateTime.UtcNow.AddMinutes(1));

            var refused = Assert.Throws<InvalidDataException>(() => Folio.Vision.PageRecognizer.Load(index));
            Assert.Contains(index, refused.Message);
            // The message must quote the impossible count along with the path.
            Assert.Contains(value.ToString(System.Globalization.CultureInfo.InvariantCulture), refused.Message);
            using var service = new RecognitionService();
            // WaitAsync turns a load that hangs into a TimeoutException, so the test run is not
            // held up.
            await service.StartLoading(database, index).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(service.IsReady, service.LoadError);
            Assert.Equal(2, service.PageCount);
            Assert.Equal(2, Folio.Vision.PageRecognizer.Load(index).PageCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // where the first page's fields lie in a saved index: its four strings start after the mark, the
    // version and the page count; its picture's width, height and feature count follow its two sizes
    private static (int Width, int FeatureCount) FirstPageFields(byte[] index)
    {
        // Returns byte offsets, not values. If the four strings end at 100, the two doubles take
        // 16 bytes, the width lies at 116, the height at 120 and the feature count at 124.
        using var r = new BinaryReader(new MemoryStream(index));
        r.BaseStream.Position = 16;
        // ReadString steps over a string by its own length prefix, so the offsets hold for names
        // of any length.
        for (var i = 0; i < 4; i++) r.ReadString();
        var width = (int)r.BaseStream.Position + 2 * sizeof(double);
        return (width, width + 2 * sizeof(int));
    }

    /// <summary>Damages a real saved index one way.</summary>
    private static byte[] Damage(byte[] index, string damage)
    {
        // Works on a copy, so the caller's index stays whole.
        var bytes = index.ToArray();
        var (width, features) = FirstPageFields(index);
        switch (damage)
        {
            case "cut after the mark": return bytes[..8];
            // Offset 16 holds the first string's length and 17 its first byte, so the cut falls
            // inside the text.
            case "cut in the first page's name": return bytes[..18];
            case "cut in the features": return bytes[..(bytes.Length / 3)];
            case "cut in the vocabulary": return bytes[..(bytes.Length - 100)];
            case "cut by one byte": return bytes[..^1];
            // BinaryWriter stores a string's length seven bits a byte, lowest first, with the high
            // bit set while more follow. Four times 0xFF and then 0x0F make 32 set bits, which is
            // -1 as an int.
            case "negative string length": ((byte[])[0xFF, 0xFF, 0xFF, 0xFF, 0x0F]).CopyTo(bytes, 16); break;
            // With 0x07 as the last byte the top bit stays clear, and the length is the largest
            // int, 2147483647.
            case "huge string length": ((byte[])[0xFF, 0xFF, 0xFF, 0xFF, 0x07]).CopyTo(bytes, 16); break;
            // A 32-bit length takes at most five bytes; here the fifth still announces another.
            case "string length of six bytes": ((byte[])[0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]).CopyTo(bytes, 16); break;
            case "huge feature count": BitConverter.TryWriteBytes(bytes.AsSpan(features), int.MaxValue); break;
            case "negative feature count": BitConverter.TryWriteBytes(bytes.AsSpan(features), -5); break;
            case "flipped mark": bytes[0] ^= 0xFF; break;
            case "flipped version": bytes[8] ^= 0x01; break;
            // Byte 15 is the highest byte of the page count at 12 to 15, so this flips its sign: 2
            // becomes -2147483646.
            case "flipped page count": bytes[15] ^= 0x80; break;
            // Changes a one-byte length by 64, so the text and all the fields after it are read
            // from the wrong places.
            case "flipped string length": bytes[16] ^= 0x40; break;
            case "flipped name byte": bytes[17] = 0xFF; break; // no UTF-8 text holds it
            case "flipped size": bytes[width - 1] ^= 0x80; break; // the height's sign: a negative size
            // The highest byte of the width, so the picture's width turns negative.
            case "flipped picture width": bytes[width + 3] ^= 0x80; break;
            // Everything before the extra bytes is valid, so only a check that the file ends where
            // the data does can notice them.
            case "bytes after the end": return [.. bytes, 1, 2, 3];
            // A misspelt name in the test data fails here and does not pass as an undamaged index.
            default: throw new ArgumentException(damage);
        }
        return bytes;
    }

    /// <summary>
    /// Reading such files can go wrong in many ways: the end comes too early, a length is
    /// malformed, a number is out of range. Load must turn them all into InvalidDataException with
    /// the file's path, which the service answers by building the index again.
    /// </summary>
    [Theory]
    [InlineData("cut after the mark")]
    [InlineData("cut in the first page's name")]
    [InlineData("cut in the features")]
    [InlineData("cut in the vocabulary")]
    [InlineData("cut by one byte")]
    [InlineData("negative string length")]
    [InlineData("huge string length")]
    [InlineData("string length of six bytes")]
    [InlineData("huge feature count")]
    [InlineData("negative feature count")]
    [InlineData("flipped mark")]
    [InlineData("flipped version")]
    [InlineData("flipped page count")]
    [InlineData("flipped string length")]
    [InlineData("flipped name byte")]
    [InlineData("flipped size")]
    [InlineData("flipped picture width")]
    [InlineData("bytes after the end")]
    public async Task Service_SavedIndexDamaged_RefusedAsDamagedAndRebuilt(string damage)
    {
        var (dir, database) = TwoPages();
        try
        {
            var index = Path.Combine(dir.FullName, "pages.index");
            // Starts from a valid saved index, so the one change made by Damage is the only thing
            // wrong with it.
            Folio.Vision.PageRecognizer.Build(Folio.Vision.PageDatabase.Load(database)).Save(index);
            File.WriteAllBytes(index, Damage(File.ReadAllBytes(index), damage));
            File.SetLastWriteTimeUtc(index, DateTime.UtcNow.AddMinutes(1));

            var refused = Assert.Throws<InvalidDataException>(() => Folio.Vision.PageRecognizer.Load(index));
            Assert.Contains(index, refused.Message);
            using var service = new RecognitionService();
            var options = new ServerOptions();
            RecognitionEndpoints.AddTo(options, service);
            await using var server = await ServerHost.StartAsync(options);
            using var client = new HttpClient();
            // once "failed" for a damage the loader did not take for one
            await service.StartLoading(database, index).WaitAsync(TimeSpan.FromMinutes(2));
            var (status, body) = await Get(client, server.UrlOf("api/health"));
            // Shows the body on failure, because the health answer carries the reason for a failed
            // load.
            Assert.True(status == HttpStatusCode.OK, body.ToString());
            Assert.Equal(2, body.GetProperty("pages").GetInt32());
            // Loading the file once more shows that the rebuilt index has taken the damaged one's
            // place on disk.
            Assert.Equal(2, Folio.Vision.PageRecognizer.Load(index).PageCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
