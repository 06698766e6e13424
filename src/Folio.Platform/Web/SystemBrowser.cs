namespace Folio.Platform.Web;

using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Folio.Engine;

/// <summary>
/// Opens an address in the system's own browser (or mail program, for mailto) with the desktop's opener,
/// <c>xdg-open</c>, started with the address as its one argument: no shell sees it. Addresses are outside
/// input: only http, https and mailto are passed on; anything else is refused with an error line. A missing
/// opener is an error line too. One per world, found with <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class SystemBrowser
{
    private static readonly ConditionalWeakTable<World, SystemBrowser> PerWorld = new();
    private readonly World _world;

    private SystemBrowser(World world) => _world = world;

    public static SystemBrowser Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, w => new SystemBrowser(w));
    }

    /// <summary>The opener program, found on the PATH unless it is a path.</summary>
    public string Opener { get; set; } = "xdg-open";

    /// <summary>Starts the opener for <paramref name="address"/>; true when it was started.</summary>
    public bool Open(string address)
    {
        address = _world.Http.MapAddress(address);
        if (!WebAddress.IsOpenable(address, out var uri))
        {
            _world.Log.Error($"refused to open '{address}' in the system browser: only http, https and mailto addresses open there, not {WebAddress.SchemeOf(address)}");
            return false;
        }
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(uri.OriginalString);
        try
        {
            var process = Process.Start(info);
            if (process is null) throw new Win32Exception($"'{Opener}' did not start");
            // the opener's chatter is not ours to show; reap it when it ends
            process.EnableRaisingEvents = true;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.Exited += (_, _) => process.Dispose();
        }
        catch (Win32Exception e)
        {
            _world.Log.Error($"the system browser opener '{Opener}' could not be started ({e.Message}); install xdg-utils to open '{uri.OriginalString}'");
            return false;
        }
        _world.Log.Info($"Opened in the system browser: {uri.OriginalString}");
        return true;
    }
}
