/*
 * Sets up once what the HTTP recognition tests share: the sample database, a simulated desk, a
 * running server and a client. xUnit awaits InitializeAsync before the first test and DisposeAsync
 * after the last, so the properties set to null! are usable only between the two.
 */
namespace Folio.Server.Tests.Recognition;

using Folio.Server.Recognition;
using Folio.Vision;

/// <summary>A real server on 127.0.0.1 with the recognition service over the committed sample pages, and
/// a desk to photograph them on.</summary>
public sealed class RecognitionServerFixture : IAsyncLifetime
{
    public PageDatabase Database { get; private set; } = null!;

    public DeskSimulator Desk { get; private set; } = null!;

    public ServerHost Server { get; private set; } = null!;

    public HttpClient Client { get; } = new();

    public static string FindDatabase()
    {
        // Starts at the folder of the test binaries and climbs to the root, so the nearest
        // content/pages/pages.json wins, however deep the build output lies below it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }

    public async Task InitializeAsync()
    {
        Database = PageDatabase.Load(FindDatabase());
        Desk = new DeskSimulator(Database, DeskLayout.Grid(Database, 4, gapMetres: 1.5), CameraIntrinsics.Default);
        var service = RecognitionService.WithRecognizer(PageRecognizer.Build(Database));
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, service);
        Server = await ServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Desk.Dispose();
    }
}
