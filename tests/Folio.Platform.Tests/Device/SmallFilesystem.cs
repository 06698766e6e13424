namespace Folio.Platform.Tests.Device;

using System.Diagnostics;

/// <summary>A real filesystem of its own for a test: a tmpfs of a few kilobytes (so a picture fills it), or
/// a read-only one, mounted on a fresh folder and unmounted at the end. Mounting needs root, which the test
/// machine gives; elsewhere the constructor says so.</summary>
internal sealed class SmallFilesystem : IDisposable
{
    public SmallFilesystem(int kilobytes, bool readOnly = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "folio-small-fs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var options = $"size={kilobytes}k" + (readOnly ? ",ro" : "");
        var (exit, error) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", Folder);
        if (exit != 0)
        {
            Directory.Delete(Folder);
            throw new InvalidOperationException($"this test mounts a small tmpfs (root only) and could not: {error}");
        }
    }

    public string Folder { get; }

    /// <summary>Fills the filesystem up to its last few bytes with one file.</summary>
    public void Fill()
    {
        using var file = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) { file.Write(block); file.Flush(); }
        }
        catch (IOException) { } // full
    }

    public void Dispose()
    {
        Run("umount", Folder);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static (int Exit, string Error) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error.Trim());
    }
}
