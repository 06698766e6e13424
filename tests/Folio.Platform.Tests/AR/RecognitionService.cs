namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;
using Folio.Server;
using Folio.Server.Recognition;
using Folio.Vision;

/// <summary>
/// The recognition service as the app meets it: the server host on 127.0.0.1 with the recognition
/// endpoints over the sample pages' real page index. Built once for the test collection (the index takes
/// a moment to build).
/// </summary>
public sealed class RecognitionService : IAsyncLifetime
{
    private ServerHost? _host;
    private Folio.Server.Recognition.RecognitionService? _service;

    public PageDatabase Pages { get; private set; } = null!;

    public string PagesPath { get; private set; } = "";

    public PageRecognizer Recognizer { get; private set; } = null!;

    public Uri Address => _host!.BaseUrl;

    public async Task InitializeAsync()
    {
        PagesPath = PageDatabases.Resolve("content/pages/pages.json");
        Pages = PageDatabases.Get(PagesPath);
        Recognizer = PageRecognizer.Build(Pages);
        _service = Folio.Server.Recognition.RecognitionService.WithRecognizer(Recognizer);
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, _service);
        _host = await ServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.DisposeAsync();
        _service?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class RecognitionCollection : ICollectionFixture<RecognitionService>
{
    public const string Name = "recognition service";
}
