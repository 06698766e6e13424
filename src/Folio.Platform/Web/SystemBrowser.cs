namespace Folio.Platform.Web;

using System.ComponentModel;
using System.Diagnostics;
using Folio.Engine;
using Folio.Platform.Device;

/// <summary>
/// Opens an address in the system's own browser (or mail program, for mailto) with the desktop's opener,
/// <c>xdg-open</c>, started with the address as its one argument: no shell sees it. Addresses are outside
/// input: only http, https and mailto are passed on; anything else is refused with an error line. A missing
/// opener is an error line too. One per world, found with <see cref="Of"/>. Main thread only.
/// </summary>
/// <remarks>Whether the address opened is known only when the opener ends: "Opened in the system browser"
/// is logged when it ends well (or is still running after <see cref="SettleSeconds"/>, as an opener that
/// waits for the browser it started does); an opener that ends with a failure (xdg-open's 3: no program
/// to open the address with; 4: that program failed) is an error line naming the address and the code,
/// and the reader is told with a notice. Either way the report comes on the main thread.</remarks>
public sealed class SystemBrowser
{
    private readonly World _world;

    internal SystemBrowser(World world) => _world = world;

    public static SystemBrowser Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new SystemBrowser(w));
    }

    /// <summary>An opener still running after this long has handed the address on.</summary>
    public const double SettleSeconds = 5;

    /// <summary>The opener program, found on the PATH unless it is a path.</summary>
    public string Opener { get; set; } = "xdg-open";

    /// <summary>Starts the opener for <paramref name="address"/>; true when it was started (whether the address
    /// opened is reported when the opener ends, see the remarks).</summary>
    public bool Open(string address)
    {
        address = _world.Http.MapAddress(address);
        if (!WebAddress.IsOpenable(address, out var uri))
        {
            _world.Log.Error($"refused to open '{address}' in the system browser: only http, https and mailto " +
                $"addresses open there, not {WebAddress.SchemeOf(address)}");
            return false;
        }
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var target = uri.OriginalString;
        info.ArgumentList.Add(target);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new Win32Exception($"'{Opener}' did not start");
        }
        catch (Win32Exception e)
        {
            _world.Log.Error($"the system browser opener '{Opener}' could not be started ({e.Message}); install " +
                $"xdg-utils to open '{target}'");
            Notices.Of(_world).Show($"No browser could be started to open {target}");
            return false;
        }
        Follow(process, target);
        return true;
    }

    /// <summary>Reaps the opener and reports, on the main thread, how it went: once, whichever comes first of
    /// its end and <see cref="SettleSeconds"/>.</summary>
    private void Follow(Process process, string target)
    {
        var opener = Opener;
        int reported = 0;
        var exited = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // the opener's chatter is not ours to show; its last words explain a failure
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && said.Count < 5) said.Enqueue(line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += (_, _) =>
        {
            process.WaitForExit(); // the output's last lines are in
            int code = process.ExitCode;
            process.Dispose();
            exited.TrySetResult();
            if (Interlocked.Exchange(ref reported, 1) == 1)
            {
                if (code != 0) _world.MainThread.Post(() => _world.Log.Warning("the system browser opener " +
                    $"'{opener}' for '{target}' ended with {code} ({Meaning(code)})"));
                return;
            }
            var words = string.Join(" ", said);
            _world.MainThread.Post(() =>
            {
                if (code == 0)
                {
                    _world.Log.Info($"Opened in the system browser: {target}");
                    return;
                }
                _world.Log.Error($"the system browser could not open '{target}': '{opener}' ended with {code} " +
                    $"({Meaning(code)})" + (words.Length > 0 ? $": {words}" : ""));
                Notices.Of(_world).Show(code == 3 ? $"No browser was found to open {target}" : "The browser could " +
                    $"not open {target}");
            });
        };
        process.EnableRaisingEvents = true; // after the handler: an opener that has ended already raises it now
        _ = Task.WhenAny(exited.Task, Task.Delay(TimeSpan.FromSeconds(SettleSeconds))).ContinueWith(t =>
        {
            if (t.Result == exited.Task || Interlocked.Exchange(ref reported, 1) == 1) return;
            _world.MainThread.Post(() => _world.Log.Info($"Opened in the system browser: {target}"));
        }, TaskScheduler.Default);
    }

    /// <summary>What xdg-open's exit codes mean.</summary>
    private static string Meaning(int code) => code switch
    {
        1 => "the opener was called wrongly",
        2 => "the address names nothing that exists",
        3 => "no program to open it with was found",
        4 => "the program that was to open it failed",
        _ => "a failure",
    };
}
