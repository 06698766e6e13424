namespace Folio.Studio.Tests;

using System.Net.Http.Headers;
using Folio.Engine.Registry;

/// <summary>A studio on a fresh publishing folder, with an HTTP client that carries its token, as the
/// browser tab does (in its cookie) after opening the printed address.</summary>
public sealed class StudioFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "folio-studio-tests", Guid.NewGuid().ToString("N"));

    public StudioServer Studio { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public static ComponentRegistry Registry()
    {
        var registry = ComponentRegistry.CreateDefault();
        Folio.Platform.PlatformComponentTypes.RegisterAll(registry);
        Folio.Components.ComponentTypes.RegisterAll(registry);
        return registry;
    }

    public async Task InitializeAsync()
    {
        Studio = await StudioServer.StartAsync(new StudioOptions { Folder = Folder, Registry = Registry });
        Client = new HttpClient { BaseAddress = Studio.BaseUrl, Timeout = TimeSpan.FromMinutes(2) };
        Client.DefaultRequestHeaders.Add(Safety.StudioGuard.TokenHeader, Studio.Token);
    }

    public static ByteArrayContent Body(byte[] bytes, string type)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return content;
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Studio.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held by the test host is left to the temporary folder's own cleaning
        }
    }
}
