namespace Folio.Components.Tests.Fixtures;

using Folio.Server;

/// <summary>
/// The real content server on 127.0.0.1 (a free port) serving two small pages for the in-app web view:
/// "one.html", whose top 300 pixels are one red link (#C81E1E) to "two.html", whose top is blue (#1E50C8);
/// and an address that never answers (<see cref="SilentUrl"/>: a listener that takes connections and holds
/// them).
/// </summary>
public sealed class WebPages : IAsyncLifetime
{
    public static readonly (byte R, byte G, byte B) Red = (0xC8, 0x1E, 0x1E), Blue = (0x1E, 0x50, 0xC8);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-web-pages-tests", Guid.NewGuid().ToString("N"));
    private ServerHost? _host;

    private readonly System.Net.Sockets.TcpListener _silent = new(System.Net.IPAddress.Loopback, 0);
    private readonly List<System.Net.Sockets.TcpClient> _held = new();

    public string UrlOf(string page) => _host!.UrlOf(page).ToString();

    public string SilentUrl => $"http://127.0.0.1:{((System.Net.IPEndPoint)_silent.LocalEndpoint).Port}/never.html";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "one.html"), Page("One", "<a href=\"two.html\" style=\"display:block;height:300px;background:#C81E1E\">Two</a>"));
        File.WriteAllText(Path.Combine(_folder, "two.html"), Page("Two", "<div style=\"height:300px;background:#1E50C8\">Two</div>"));
        _host = await ServerHost.StartAsync(new ServerOptions { ContentFolder = _folder, Port = 0 });
        _silent.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _silent.AcceptTcpClientAsync();
                    lock (_held) _held.Add(client);
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
    }

    private static string Page(string title, string top) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body style=\"margin:0;background:#FFFFFF\">{top}<p>{title}</p></body></html>";

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.StopAsync();
        _silent.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
