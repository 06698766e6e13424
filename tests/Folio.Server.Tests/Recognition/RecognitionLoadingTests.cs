namespace Folio.Server.Tests.Recognition;

using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Server.Recognition;

public sealed class RecognitionLoadingTests
{
    private static async Task<(HttpStatusCode, JsonElement)> Get(HttpClient client, Uri url)
    {
        using var response = await client.GetAsync(url);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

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
            var small = new Folio.Vision.PageDatabase(db.Pages.Take(3));
            var dbPath = Path.Combine(dir.FullName, "pages.json");
            small.Save(dbPath);
            var indexPath = Path.Combine(dir.FullName, "pages.index");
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
            File.SetLastWriteTimeUtc(indexPath, DateTime.UtcNow.AddMinutes(1));
            Assert.Equal(2, RecognitionService.LoadOrBuild(dbPath, indexPath).PageCount);
            Assert.Equal(2, Folio.Vision.PageRecognizer.Load(indexPath).PageCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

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
    }
}
