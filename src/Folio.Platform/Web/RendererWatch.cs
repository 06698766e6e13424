namespace Folio.Platform.Web;

using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Keeps the browser's page renderers inside their memory: every <see cref="Period"/> it finds the renderer
/// processes under the browser (from <c>/proc</c>) and reads their resident memory; a renderer past
/// <see cref="BrowserEngine.RendererLimitMb"/> is killed, which the browser reports to the pages it drew as
/// a crash. The JavaScript heap has a limit of its own (a browser flag), but a page's memory outside it
/// (array buffers, pictures, the document) is bounded only here. No cgroup is needed: the watch is a
/// thread of this program. Linux only; elsewhere it does nothing.
/// </summary>
/// <remarks>Thread: its own loop on the pool, from the browser's start until it closes. Renderers shared by
/// several tabs of one site end together, and each of those tabs reports its end.</remarks>
internal sealed class RendererWatch : IDisposable
{
    /// <summary>How often the renderers are measured: a page that allocates as fast as it can gains some
    /// hundreds of megabytes a second, so the kill comes within a few tens of megabytes past the limit.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(50);

    /// <summary>Finding the renderers reads every process's entry in /proc, so it runs only every this many
    /// periods (a quarter of a second); between, the renderers found are measured.</summary>
    private const int FindEvery = 5;

    private List<int> _known = new();
    private int _tick;

    private static readonly long PageSize = Environment.SystemPageSize;
    private readonly int _browserPid;
    private readonly Action<string> _say;
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationToken _stopping;   // taken once: the loop may begin after the source is disposed
    private readonly object _gate = new();
    private (DateTime At, string Why)? _lastKill;
    private long _peakBytes;
    private int _disposed;

    public RendererWatch(int browserPid, Action<string> say)
    {
        _browserPid = browserPid;
        _say = say;
        _stopping = _stop.Token;
        if (OperatingSystem.IsLinux()) _ = Task.Run(Loop);
    }

    /// <summary>The largest resident memory a single renderer was seen with, in bytes.</summary>
    public long PeakBytes => Interlocked.Read(ref _peakBytes);

    /// <summary>Forgets the peak (benchmarks measure one page at a time).</summary>
    public void ResetPeak() => Interlocked.Exchange(ref _peakBytes, 0);

    /// <summary>Stops the watch; the loop ends at its next tick. Safe to call again, from any thread.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        _stop.Dispose();
    }

    /// <summary>Why a renderer was killed in the last few seconds, once; none when none was.</summary>
    public string? TakeRecentKill()
    {
        lock (_gate)
        {
            if (_lastKill is not { } kill || DateTime.UtcNow - kill.At > TimeSpan.FromSeconds(10)) return null;
            _lastKill = null;
            return kill.Why;
        }
    }

    /// <summary>The renderer processes under the browser now, with their resident memory in bytes.</summary>
    public List<(int Pid, long Bytes)> Renderers()
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                continue;
            if (ReadParent(pid) is { } parent) parents[pid] = parent;
        }
        var found = new List<(int, long)>();
        foreach (var (pid, _) in parents)
        {
            if (!DescendsFrom(pid, parents) || !IsRenderer(pid)) continue;
            if (ReadResident(pid) is { } bytes) found.Add((pid, bytes));
        }
        return found;
    }

    private async Task Loop()
    {
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping).ConfigureAwait(false))
            {
                try { Check(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { } // a process that went while it was read
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Check()
    {
        long limit = (long)BrowserEngine.RendererLimitMb * 1024 * 1024;
        List<(int Pid, long Bytes)> measured;
        if (_tick++ % FindEvery == 0)
        {
            measured = Renderers();
            _known = measured.Select(r => r.Pid).ToList();
        }
        else
        {
            measured = new List<(int, long)>(_known.Count);
            foreach (var pid in _known)
                if (ReadResident(pid) is { } b) measured.Add((pid, b));
        }
        foreach (var (pid, bytes) in measured)
        {
            long peak;
            do peak = Interlocked.Read(ref _peakBytes);
            while (bytes > peak && Interlocked.CompareExchange(ref _peakBytes, bytes, peak) != peak);
            if (bytes <= limit || !IsOurRenderer(pid))
                continue; // a number reused by another process is not ours to stop
            var why = $"its renderer used {bytes / (1024 * 1024)} MB of memory, over the browser's limit of " +
                $"{BrowserEngine.RendererLimitMb} MB a page";
            lock (_gate) _lastKill = (DateTime.UtcNow, why);
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
                _say($"the web view's browser stopped a page renderer (process {pid}): {why}");
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { } // gone already
        }
    }

    /// <summary>True when <paramref name="pid"/> is, right now, a renderer under this browser.</summary>
    private bool IsOurRenderer(int pid)
    {
        if (!IsRenderer(pid)) return false;
        for (int hops = 0, at = pid; hops < 8 && ReadParent(at) is { } parent; hops++, at = parent)
            if (parent == _browserPid) return true;
        return false;
    }

    private bool DescendsFrom(int pid, Dictionary<int, int> parents)
    {
        for (int hops = 0; hops < 8 && parents.TryGetValue(pid, out int parent); hops++)
        {
            if (parent == _browserPid) return true;
            pid = parent;
        }
        return false;
    }

    /// <summary>The parent of <paramref name="pid"/> from /proc/PID/stat (its fourth field, after the name in
    /// brackets).</summary>
    private static int? ReadParent(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            int close = stat.LastIndexOf(')');
            if (close < 0) return null;
            var fields = stat[(close + 2)..].Split(' ', 3);
            return fields.Length >= 2
                && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture,
                    out int parent) ? parent : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool IsRenderer(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("--type=renderer", StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Resident memory from /proc/PID/statm (its second field, in pages).</summary>
    private static long? ReadResident(int pid)
    {
        try
        {
            var fields = File.ReadAllText($"/proc/{pid}/statm").Split(' ');
            return fields.Length >= 2
                && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture,
                    out long pages) ? pages * PageSize : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
