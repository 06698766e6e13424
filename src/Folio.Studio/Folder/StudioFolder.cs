namespace Folio.Studio.Folder;

using System.Text.Json;
using System.Text.RegularExpressions;
using Folio.Vision;

/// <summary>
/// A publishing folder: every page the studio holds (<c>pages/studio-pages.json</c>, in the page
/// database's format, with the pictures beside it), the published page database the recognition service
/// reads (<c>pages/pages.json</c> and its index <c>pages/pages.index</c>), one bundle source folder a page
/// (<c>bundles/ID/</c>, in the format <c>folio bundle pack</c> reads) and the served site
/// (<c>site/</c>, the bundles under <c>site/bundles/ID.bundle</c>). <c>studio.json</c> holds the port of
/// the folder's service, which the pages' metadata names, so it stays the same from run to run.
/// </summary>
public sealed partial class StudioFolder
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    private StudioFolder(string root, int servicePort)
    {
        Root = root;
        ServicePort = servicePort;
    }

    public string Root { get; }

    /// <summary>The port of the folder's content server and recognition service on 127.0.0.1.</summary>
    public int ServicePort { get; }

    public string PagesFolder => Path.Combine(Root, "pages");

    /// <summary>Every page the studio holds, published or not.</summary>
    public string StudioPagesFile => Path.Combine(PagesFolder, "studio-pages.json");

    /// <summary>The published pages: what the recognition service answers for.</summary>
    public string PublishedPagesFile => Path.Combine(PagesFolder, "pages.json");

    public string IndexFile => Path.Combine(PagesFolder, "pages.index");

    public string BundlesFolder => Path.Combine(Root, "bundles");

    public string SiteFolder => Path.Combine(Root, "site");

    public string SettingsFile => Path.Combine(Root, "studio.json");

    /// <summary>The scans per page per day, read from the service's counters.</summary>
    public string FiguresFile => Path.Combine(Root, "figures.json");

    /// <summary>The bundle source folder of a page.</summary>
    public string SourceOf(string pageId) => Path.Combine(BundlesFolder, CheckedId(pageId));

    /// <summary>Where the page's packed bundle is served from.</summary>
    public string ServedBundleOf(string pageId) => Path.Combine(SiteFolder, "bundles", CheckedId(pageId) + ".bundle");

    /// <summary>The page's metadata: the address of its bundle on the folder's service.</summary>
    public string MetadataOf(string pageId) => $"http://127.0.0.1:{ServicePort}/bundles/{CheckedId(pageId)}.bundle";

    /// <summary>Whether the folder was laid out by <see cref="Open"/> just now (it had no studio.json).</summary>
    public bool IsNew { get; private init; }

    /// <summary>Opens a publishing folder, laying it out when it has no studio.json yet (the folder may
    /// exist, empty or not; nothing in it is overwritten). A new folder's service port is a free one at the
    /// time, unless <paramref name="servicePort"/> names one.</summary>
    public static StudioFolder Open(string directory, int? servicePort = null)
    {
        var root = Path.GetFullPath(directory);
        Directory.CreateDirectory(root);
        var settings = Path.Combine(root, "studio.json");
        var isNew = !File.Exists(settings);
        int port;
        if (isNew)
        {
            port = servicePort ?? FreePort();
            File.WriteAllText(settings, JsonSerializer.Serialize(new Settings { ServicePort = port }, Json) + "\n");
        }
        else
        {
            Settings? read;
            try
            {
                read = JsonSerializer.Deserialize<Settings>(File.ReadAllText(settings), Json);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{settings} is not valid JSON: {e.Message}", e);
            }
            port = servicePort ?? read?.ServicePort ?? 0;
            if (port is <= 0 or > 65535) throw new InvalidDataException($"{settings}: servicePort must be a port from 1 to 65535, got {port}");
        }
        var folder = new StudioFolder(root, port) { IsNew = isNew };
        Directory.CreateDirectory(folder.PagesFolder);
        Directory.CreateDirectory(folder.BundlesFolder);
        Directory.CreateDirectory(Path.Combine(folder.SiteFolder, "bundles"));
        return folder;
    }

    /// <summary>Every page the studio holds (empty when there is none yet).</summary>
    public PageDatabase LoadPages() => File.Exists(StudioPagesFile) ? PageDatabase.Load(StudioPagesFile) : new PageDatabase();

    public PageDatabase LoadPublished() => File.Exists(PublishedPagesFile) ? PageDatabase.Load(PublishedPagesFile) : new PageDatabase();

    /// <summary>Page ids name files and folders, so they are plain: letters, digits, '-' and '_', from 1 to
    /// 64, starting with a letter or digit.</summary>
    public static bool IsValidId(string? id) => id is not null && IdPattern().IsMatch(id);

    public static string CheckedId(string id) =>
        IsValidId(id) ? id : throw new ArgumentException($"page id '{id}' must be 1 to 64 letters, digits, '-' or '_', starting with a letter or digit");

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex IdPattern();

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Settings
    {
        public int ServicePort { get; set; }
    }
}
