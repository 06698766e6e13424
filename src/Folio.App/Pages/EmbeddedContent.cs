namespace Folio.App.Pages;

using Folio.Engine.Bundles;
using Folio.Engine.Registry;
using Folio.Server;
using Folio.Server.Recognition;
using Folio.Vision;

/// <summary>
/// The content server and the recognition service that the app runs inside itself on the built-in sample
/// content: one server on the loopback interface serving the sample page bundles (built from their
/// sources by <see cref="SampleBundles"/>) under /bundles/, the sample web pages under /web/ and the
/// recognition service under /api/.
/// </summary>
/// <remarks>
/// <para>How the pages' metadata reaches this server: the sample page database names its bundles at
/// <see cref="SampleOrigin"/> (port <see cref="DefaultPort"/>), and the scan scene's cloud recognition
/// asks the service there. The server takes that port when it is free, and then nothing is rewritten.
/// When it is taken (a second app, a standalone <c>folio serve</c>), the server takes a free port instead,
/// the recognition service loads a copy of the page database whose metadata names the new origin, and
/// <see cref="RewriteAddresses"/> gives the scene files the same origin before they are read. The
/// metadata the loader receives is then the address of a bundle on this very server, exactly as sent.
/// Addresses inside the bundles themselves (a simple loader's bundle, a web texture's picture) are
/// mapped the same way when they are requested (the world's <c>Http.AddressMap</c>).</para>
/// <para>Threads: the page index loads on a worker (the health endpoint answers "loading" until then);
/// requests are served on Kestrel's threads; nothing here touches the world.</para>
/// </remarks>
internal sealed class EmbeddedContent : IDisposable
{
    public const int DefaultPort = 8765;
    public const string SampleOrigin = "http://127.0.0.1:8765/";

    private readonly ServerHost _server;
    private readonly RecognitionService _service;
    private string? _movedDatabase;

    /// <summary>Where the sample content built from <paramref name="contentRoot"/> is kept: a folder of the
    /// cache named by the content folder's full path, so two checkouts of the program (whose sample
    /// sources may differ) never build into, or serve from, each other's folder.</summary>
    public static string DefaultOutputFolder(string contentRoot)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        var key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full)))[..12];
        return Path.Combine(CacheFolders.Root, "sample-content", key);
    }

    private EmbeddedContent(ServerHost server, RecognitionService service)
    {
        _server = server;
        _service = service;
    }

    /// <summary>"http://127.0.0.1:PORT/" of the running server.</summary>
    public string Origin => _server.BaseUrl.ToString();

    public int Port => _server.Port;

    /// <summary>Completes once the page index is loaded (or failed to load).</summary>
    public Task IndexLoading => _service.Loading;

    /// <summary>Starts the server on the sample content under <paramref name="contentRoot"/> (the folder with
    /// pages/ and bundles/pages/). Bundles whose sources changed are rebuilt first, into the cache folder.</summary>
    /// <remarks>When the cache folder cannot be written (read-only, full, or not a folder), the sample
    /// content is built for this run alone in a folder of the system's temporary files, named by
    /// <see cref="SessionFolder"/> and deleted by <see cref="Dispose"/>; <paramref name="warn"/> says so.
    /// A sample page whose sources are at fault (a malformed clips.json, a refused or failing recipe) is
    /// left out, <paramref name="warn"/> naming it and why, and the others are served.
    /// <paramref name="pagesDatabase"/> replaces the sample page database the recognition service reads,
    /// <paramref name="contentFolder"/> the sample bundles served (nothing is built then).</remarks>
    public static EmbeddedContent Start(string contentRoot, ComponentRegistry registry, Action<string> info, string? outputFolder = null, Action<string>? warn = null,
        string? pagesDatabase = null, string? contentFolder = null)
    {
        var samplesPath = Path.Combine(contentRoot, "pages", "pages.json");
        var pagesPath = pagesDatabase ?? samplesPath;
        warn ??= info;
        var listed = PageDatabase.Load(pagesPath);
        var pages = PagePictures.Readable(listed, pagesPath, warn);
        var output = outputFolder ?? DefaultOutputFolder(contentRoot);
        string? session = null;
        string site;
        if (contentFolder is null)
        {
            var samples = pagesDatabase is null ? pages : PageDatabase.Load(samplesPath);
            (output, session) = BuildSamples(samples, contentRoot, output, outputFolder is not null, registry, info, warn);
            site = Path.Combine(output, "site"); // only what is served: bundles/, web/
        }
        else
        {
            site = contentFolder;
            Directory.CreateDirectory(output);
        }

        var service = new RecognitionService();
        var server = (IsFree(DefaultPort) ? StartServer(site, service, DefaultPort) : null) ?? StartServer(site, service, 0)!;
        var embedded = new EmbeddedContent(server, service) { SessionFolder = session };
        if (pages.Pages.Count < listed.Pages.Count)
        {
            // the pages left out stay out of recognition and off the desk: both read a copy without them
            SweepCopies(output);
            embedded.KeptDatabase = Path.Combine(output, $"{KeptPrefix}{Guid.NewGuid():N}.json");
            pages.Save(embedded.KeptDatabase);
        }
        if (server.Port == DefaultPort)
        {
            if (embedded.KeptDatabase is { } kept) service.StartLoading(kept);
            else if (pagesDatabase is null) LoadIndex(service, pagesPath, Path.Combine(output, "pages.index"));
            else service.StartLoading(pagesPath); // a publisher's database: its index is built for this run
        }
        else
        {
            info($"port {DefaultPort} is taken; the sample content is served at {embedded.Origin} instead");
            var moved = new PageDatabase(pages.Pages.Select(p => p with { Metadata = embedded.RewriteAddresses(p.Metadata) }));
            // the page pictures are named by absolute paths, so the copy can live anywhere; it is needed
            // only while the index is built from it
            SweepCopies(output);
            var movedPath = Path.Combine(output, $"pages-moved-{Guid.NewGuid():N}.json");
            moved.Save(movedPath);
            embedded._movedDatabase = movedPath;
            service.StartLoading(movedPath).ContinueWith(_ => DeleteQuietly(movedPath), TaskScheduler.Default);
        }
        info(pagesDatabase is null && contentFolder is null
            ? $"sample content and recognition service at {embedded.Origin}"
            : $"serving {contentFolder ?? "the sample bundles"}, recognising the pages of {pagesPath}, at {embedded.Origin}");
        return embedded;
    }

    /// <summary>Builds the sample bundles and web pages into <paramref name="output"/>'s site folder, or, when the
    /// cache folder cannot be written, into a session folder of this run's own. Returns the folder used and
    /// the session folder (none when the cache was used).</summary>
    private static (string Output, string? Session) BuildSamples(PageDatabase pages, string contentRoot, string output, bool outputGiven, ComponentRegistry registry, Action<string> info, Action<string> warn)
    {
        string? session = null;
        var sources = Path.Combine(contentRoot, "bundles", "pages");
        try
        {
            SampleBundles.Build(pages, sources, Path.Combine(output, "site"), registry, info, warn);
        }
        catch (Exception e) when (!outputGiven && e is SampleOutputException)
        {
            session = Path.Combine(Path.GetTempPath(), $"folio-session-{Environment.ProcessId}-{Guid.NewGuid():N}");
            warn($"the cache folder {CacheFolders.Root} cannot be written ({e.Message}); running without keeping bundles, the sample content built for this run in {session}");
            output = session;
            try
            {
                SampleBundles.Build(pages, sources, Path.Combine(output, "site"), registry, info, warn);
            }
            catch (Exception again) when (again is SampleOutputException)
            {
                warn($"the sample content cannot be built in {session} either ({again.Message}); running with the sample pages that were built");
            }
        }
        var site = Path.Combine(output, "site");
        Directory.CreateDirectory(site);
        try
        {
            SiteFiles.CopyInto(Path.Combine(contentRoot, SiteFiles.WebFolder), Path.Combine(site, SiteFiles.WebFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the sample web pages are not served: {e.Message}");
        }
        return (output, session);
    }

    /// <summary>
    /// Loads the page index kept at <paramref name="index"/> when it is newer than the database, else builds
    /// it and keeps it there for the next start. A new index is saved under a name of this process's own and
    /// then renamed into place, so apps starting at the same moment never read or write half a file.
    /// </summary>
    private static void LoadIndex(RecognitionService service, string pagesPath, string index)
    {
        if (File.Exists(index) && File.GetLastWriteTimeUtc(index) >= File.GetLastWriteTimeUtc(pagesPath))
        {
            service.StartLoading(pagesPath, index);
            return;
        }
        var own = $"{index}.{Guid.NewGuid():N}";
        service.StartLoading(pagesPath, own).ContinueWith(_ =>
        {
            // pool thread, once the index is built and saved
            try { if (File.Exists(own)) File.Move(own, index, overwrite: true); }
            catch (IOException) { }            // another app put its copy there first
            catch (UnauthorizedAccessException) { }
        }, TaskScheduler.Default);
    }

    /// <summary>Gives addresses at <see cref="SampleOrigin"/> this server's origin (unchanged on the default port).</summary>
    public string RewriteAddresses(string text) =>
        Port == DefaultPort ? text : text.Replace(SampleOrigin, Origin, StringComparison.Ordinal);

    private const string KeptPrefix = "pages-kept-";

    /// <summary>The copy of the page database without the pages left out (their pictures missing or
    /// unreadable), which the desk and recognition read in place of the listed one; none when every page is kept.</summary>
    public string? KeptDatabase { get; private set; }

    /// <summary>The folder of this run's own files when the cache folder could not be written; none otherwise.</summary>
    public string? SessionFolder { get; private init; }

    public void Dispose()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        _service.Dispose();
        if (_movedDatabase is not null) DeleteQuietly(_movedDatabase);
        if (KeptDatabase is not null) DeleteQuietly(KeptDatabase);
        if (SessionFolder is not null)
        {
            try { Directory.Delete(SessionFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Removes copies of the database (moved, kept) that apps which ended without their clean-up left behind.</summary>
    private static void SweepCopies(string output)
    {
        foreach (var pattern in new[] { "pages-moved-*.json", KeptPrefix + "*.json" })
            foreach (var file in Directory.EnumerateFiles(output, pattern))
                if (File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddMinutes(-10)) DeleteQuietly(file);
    }

    private static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Whether the loopback port can be bound now: asked first so that a taken port is not an
    /// error in the web server's own log (the answer can still change before the server binds).</summary>
    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            return true;   // disposing stops it
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>The server on <paramref name="port"/>, or none when a fixed port is taken.</summary>
    private static ServerHost? StartServer(string folder, RecognitionService service, int port)
    {
        var options = new ServerOptions { ContentFolder = folder, Port = port };
        RecognitionEndpoints.AddTo(options, service);
        try
        {
            return ServerHost.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (port != 0 && e is IOException or System.Net.Sockets.SocketException)
        {
            return null; // taken since it was found free (another program starting at the same moment)
        }
    }
}
