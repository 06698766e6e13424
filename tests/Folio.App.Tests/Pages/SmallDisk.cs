namespace Folio.App.Tests.Pages;

using System.Diagnostics;

/// <summary>A real file system of a few hundred kilobytes (a tmpfs mounted on a folder of its own), so a
/// test meets a disk that fills up as the system's own writes fill it: "No space left on device" from the
/// kernel, to ffmpeg and to .NET alike. Mounting needs root; the tests run as root on the build machine.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    /// <summary>The mounted folder.</summary>
    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KiB.</summary>
    public static SmallDisk Mount(int kilobytes)
    {
        var folder = Directory.CreateTempSubdirectory("folio-small-disk-").FullName;
        var (exit, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder);
        if (exit != 0)
        {
            Directory.Delete(folder);
            throw new InvalidOperationException($"a tmpfs could not be mounted on {folder} (exit {exit}: {error.Trim()}); this test needs root");
        }
        return new SmallDisk(folder);
    }

    /// <summary>Fills the disk until no more than <paramref name="leftBytes"/> bytes are free.</summary>
    public void FillLeaving(long leftBytes)
    {
        var free = new DriveInfo(Folder).AvailableFreeSpace;
        if (free <= leftBytes) return;
        using var file = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            for (var n = (free - leftBytes) / block.Length; n > 0; n--) file.Write(block);
            file.Flush();
        }
        catch (IOException) { } // full a little sooner than counted
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static (int Exit, string Error) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error.Result);
    }
}
