namespace Folio.Studio.Launch;

using System.Diagnostics;

/// <summary>
/// "Open in Folio": starts the desktop program on the folder's own service, its published pages on the
/// simulated desk and the phone over the page being edited (<c>folio run --server URL --pages pages.json
/// --page ID</c>). The program is started without a
/// shell, its arguments one by one; one that ends within its first seconds is reported with the end of
/// what it wrote on standard error. One program at a time: a second open while it runs says so.
/// </summary>
public sealed class AppLauncher(IReadOnlyList<string> program)
{
    private readonly object _gate = new();
    private Process? _running;

    /// <summary>The program's process id, or why it could not start or ended at once.</summary>
    public async Task<(int? ProcessId, string? Error)> Open(Uri service, string pagesFile, string? pageId, CancellationToken cancel)
    {
        if (program.Count == 0) return (null, "this studio was started without a program to open");
        if (!File.Exists(pagesFile)) return (null, "nothing is published yet: publish a page first");
        Process process;
        lock (_gate)
        {
            if (_running is { HasExited: false } running) return (running.Id, null);
            var start = new ProcessStartInfo(program[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in program.Skip(1)) start.ArgumentList.Add(a);
            foreach (var a in new[] { "run", "--server", service.ToString(), "--pages", pagesFile }) start.ArgumentList.Add(a);
            if (pageId is not null)
            {
                start.ArgumentList.Add("--page");
                start.ArgumentList.Add(pageId);
            }
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                return (null, $"cannot start {program[0]}: {e.Message}");
            }
            _running = process;
        }
        // its output is read so that it never blocks on a full pipe; the last lines of its errors are kept
        var errors = new Queue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (errors) { errors.Enqueue(line); if (errors.Count > 8) errors.Dequeue(); } };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        using var early = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        early.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await process.WaitForExitAsync(early.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (process.Id, null);
        }
        lock (errors) return (null, $"the program ended at once with exit code {process.ExitCode}: {string.Join(" / ", errors)}");
    }
}
