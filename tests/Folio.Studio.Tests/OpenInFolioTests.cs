namespace Folio.Studio.Tests;

using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

/// <summary>"Open in Folio" starts the real program (folio.dll beside the tests) on the folder's service
/// with its published pages on the desk; a command line the program refuses would end it at once and
/// come back as the error.</summary>
public sealed class OpenInFolioTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-studio-tests", Guid.NewGuid().ToString("N"));
    private StudioServer _studio = null!;

    public async Task InitializeAsync() =>
        _studio = await StudioServer.StartAsync(new StudioOptions
        {
            Folder = _folder,
            Registry = StudioFixture.Registry,
            Program = ["dotnet", Path.Combine(AppContext.BaseDirectory, "folio.dll")],
        });

    public async Task DisposeAsync()
    {
        await _studio.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task OpenInFolio_StartsTheProgramOnTheFoldersService_WhichKeepsRunning()
    {
        using var client = new HttpClient { BaseAddress = _studio.BaseUrl };
        client.DefaultRequestHeaders.Add(Safety.StudioGuard.TokenHeader, _studio.Token);
        var page = _studio.Folder.LoadPublished().Pages[0].Id;
        using var refused = await client.PostAsync("/api/open-in-folio?page=..%2Fx", null);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // the phone over the page being edited
        using var response = await client.PostAsync($"/api/open-in-folio?page={page}", null);
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        Assert.True(response.StatusCode == HttpStatusCode.OK, body?.ToJsonString());
        using var program = Process.GetProcessById((int)body!["processId"]!);
        try
        {
            Assert.False(program.HasExited);
        }
        finally
        {
            program.Kill(entireProcessTree: true);
            await program.WaitForExitAsync();
        }
    }
}
