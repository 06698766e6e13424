namespace Folio.Studio;

using Folio.Server;
using Folio.Server.Recognition;
using Folio.Studio.Api;
using Folio.Studio.Folder;
using Folio.Studio.Publish;
using Folio.Studio.Safety;
using Folio.Studio.Web;
using Folio.Vision;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

/// <summary>
/// A running studio: the workbench on 127.0.0.1 behind its guard (<see cref="StudioGuard"/>), and the
/// publishing folder's own service on its port, the content server of the served site together with the
/// recognition service of the published pages, as <c>folio serve</c> runs them, which the app is pointed
/// at. A new folder gets one sample page, published at once, so the service answers from the start.
/// </summary>
public sealed class StudioServer : IAsyncDisposable
{
    private readonly ServerHost _studio;
    private readonly ServerHost _service;
    private readonly RecognitionService _recognition;
    private readonly Figures.FigureLog _figures;

    private StudioServer(ServerHost studio, ServerHost service, RecognitionService recognition, Figures.FigureLog figures, StudioFolder folder, PageStore pages, Publisher publisher, string token)
    {
        _figures = figures;
        _studio = studio;
        _service = service;
        _recognition = recognition;
        Folder = folder;
        Pages = pages;
        Publisher = publisher;
        Token = token;
    }

    public StudioFolder Folder { get; }

    public PageStore Pages { get; }

    public Publisher Publisher { get; }

    public RecognitionService Recognition => _recognition;

    public string Token { get; }

    /// <summary>"http://127.0.0.1:PORT/": the studio, reached with its token.</summary>
    public Uri BaseUrl => _studio.BaseUrl;

    /// <summary>The address to open: the studio with its token.</summary>
    public Uri OpenUrl => new(_studio.BaseUrl, $"?token={Token}");

    /// <summary>The folder's content server and recognition service.</summary>
    public Uri ServiceUrl => _service.BaseUrl;

    public static async Task<StudioServer> StartAsync(StudioOptions options, CancellationToken cancel = default)
    {
        var folder = StudioFolder.Open(options.Folder, options.ServicePort);
        // the service and the trial run many queries at once, each on one core, as 'folio serve' does
        PageRecognizer.KeepEachQueryOnOneCore();
        var recognition = new RecognitionService();
        var serviceOptions = new ServerOptions { ContentFolder = folder.SiteFolder, Port = folder.ServicePort };
        RecognitionEndpoints.AddTo(serviceOptions, recognition);
        ServerHost service;
        try
        {
            service = await ServerHost.StartAsync(serviceOptions, cancel).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            recognition.Dispose();
            throw new IOException($"the folder's service cannot listen on 127.0.0.1:{folder.ServicePort} ({e.Message}); its pages' addresses name that port (see {folder.SettingsFile})", e);
        }
        var pages = new PageStore(folder);
        var publisher = new Publisher(folder, recognition, options.Registry);
        var guard = new StudioGuard(options.Token);
        var figures = new Figures.FigureLog(folder.FiguresFile, service.BaseUrl, () => recognition.Metrics.Snapshot().Pages.Select(p => (p.Id, p.Scans)));
        var studioOptions = new ServerOptions { Port = options.Port };
        studioOptions.Middleware.Add(app => app.Use((HttpContext context, Func<Task> next) => guard.Handle(context, next)));
        studioOptions.Endpoints.Add(app =>
        {
            WebAssets.Map(app);
            StudioApi.Map(app, pages, publisher, new Trial.RecognitionTrial(folder), figures, new Launch.AppLauncher(options.Program), options.Registry, service.BaseUrl);
        });
        ServerHost studio;
        try
        {
            studio = await ServerHost.StartAsync(studioOptions, cancel).ConfigureAwait(false);
        }
        catch
        {
            await figures.DisposeAsync().ConfigureAwait(false);
            await service.DisposeAsync().ConfigureAwait(false);
            recognition.Dispose();
            throw;
        }
        var server = new StudioServer(studio, service, recognition, figures, folder, pages, publisher, guard.Token);
        try
        {
            if (folder.IsNew && folder.LoadPages().Pages.Count == 0) await server.AddSamplePage(cancel).ConfigureAwait(false);
            else await publisher.LoadPublished().ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    // one drawn page with a caption, published, so a new folder shows the whole round at once
    private async Task AddSamplePage(CancellationToken cancel)
    {
        var picture = PageGenerator.DrawJpeg(7, "Sample page");
        await Pages.Put("sample", "Sample page", SamplePages.WidthMetres, SamplePages.HeightMetres, picture, replace: false, cancel).ConfigureAwait(false);
        var result = await Publisher.Publish("sample", cancel).ConfigureAwait(false);
        if (!result.Ok) throw new InvalidDataException($"the sample page does not publish: {result.Error}");
    }

    public async ValueTask DisposeAsync()
    {
        await _studio.DisposeAsync().ConfigureAwait(false);
        await _figures.DisposeAsync().ConfigureAwait(false);
        await _service.DisposeAsync().ConfigureAwait(false);
        _recognition.Dispose();
    }
}
