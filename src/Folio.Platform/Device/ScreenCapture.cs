namespace Folio.Platform.Device;

using Folio.Engine;
using Folio.Engine.Resources;
using Folio.Vision;

/// <summary>
/// Screen capture: a component asks with <see cref="Request"/>; the host captures the next frame it draws
/// (everything on the screen, the GUI included; never a frame with a device dialog drawn in it) and hands
/// the pixels to <see cref="Deliver"/>. The picture goes to the asker's <c>taken</c> hook on the main
/// thread in the next frame, and is saved as a PNG in <see cref="SaveFolder"/> under a new name; the
/// asker's <c>saved</c> hook gets the path on the main thread once the file is complete, or its
/// <c>failed</c> hook a sentence for the reader saying why it could not be (the folder is full, cannot be
/// written, ...), with an error line naming the folder. Without a window nothing is drawn, so nothing is
/// captured. One per world, found with <see cref="Of"/>.
/// </summary>
/// <remarks>
/// <para>Saving never leaves a cut or empty picture and never overwrites one: the PNG is written whole to a
/// hidden temporary file in the folder, flushed to the disk, then moved to the first free name
/// ("Folio 2027-01-02 14.50.00.png", then " (2)", " (3)" ...); a move refuses a name that exists, so
/// only a taken name tries the next one. Whatever fails, the temporary file is removed.</para>
/// <para>Threads: request and deliver on the main thread; the PNG is encoded and written on the pool.</para>
/// </remarks>
public sealed class ScreenCapture
{
    /// <summary>A save gives up after this many taken names.</summary>
    public const int MaxNumberedNames = 10_000;

    private const string TemporaryPrefix = ".folio-saving-";

    private readonly World _world;
    private readonly List<Asker> _wanted = new();
    private readonly List<Task> _saving = new();

    private sealed record Asker(Action<Texture> Taken, Action<string> Saved, Action<string>? Failed);

    internal ScreenCapture(World world) => _world = world;

    public static ScreenCapture Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new ScreenCapture(w));
    }

    /// <summary>True while a capture waits for the next drawn frame.</summary>
    public bool IsWanted => _wanted.Count > 0;

    /// <summary>Where captures of the desktop user are saved: <c>$XDG_PICTURES_DIR/Folio</c>, else
    /// <c>~/Pictures/Folio</c>.</summary>
    public static string Folder
    {
        get
        {
            var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrWhiteSpace(pictures) && pictures.StartsWith("$HOME", StringComparison.Ordinal))
                pictures = home + pictures[5..];
            if (string.IsNullOrWhiteSpace(pictures) || !Path.IsPathRooted(pictures))
                pictures = Path.Combine(home, "Pictures");
            return Path.Combine(pictures, "Folio");
        }
    }

    /// <summary>Where this world's captures go: <see cref="Folder"/> unless set (tests set a folder of their
    /// own).</summary>
    public string SaveFolder
    {
        get => _saveFolder ?? Folder;
        set => _saveFolder = value;
    }

    private string? _saveFolder;

    /// <summary>Asks for a capture of the next drawn frame. <paramref name="failed"/> hears why a picture could
    /// not be saved, in words for the reader.</summary>
    public void Request(Action<Texture> taken, Action<string> saved, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(taken);
        ArgumentNullException.ThrowIfNull(saved);
        _wanted.Add(new Asker(taken, saved, failed));
    }

    /// <summary>The host's hand-over: the drawn frame's pixels (RGBA, rows from the top). Main thread.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope",
        Justification = "the picture is the askers': each one's taken hook receives it")]
    public void Deliver(int width, int height, byte[] rgba)
    {
        if (_wanted.Count == 0) return;
        var picture = new Texture(width, height, rgba) { Name = "screen capture" };
        var wanted = _wanted.ToArray();
        _wanted.Clear();
        foreach (var asker in wanted) _world.MainThread.Post(() => asker.Taken(picture));
        var log = _world.Log;
        var folder = SaveFolder;
        var saving = Task.Run(() =>
        {
            string? path = null, reason;
            try
            {
                path = Save(folder, width, height, rgba);
                reason = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = ReasonFor(e, folder);
                var detail = e.Message;
                _world.MainThread.Post(() => log.Error($"the screenshot could not be saved in {folder}: {detail}"));
            }
            foreach (var asker in wanted) _world.MainThread.Post(() =>
            {
                if (path is not null)
                {
                    log.Info($"Screenshot saved to {path}");
                    asker.Saved(path);
                }
                else asker.Failed?.Invoke(reason!);
            });
        });
        lock (_saving)
        {
            _saving.RemoveAll(t => t.IsCompleted);
            _saving.Add(saving);
        }
    }

    /// <summary>Waits until the captures handed over so far are written (tests and the host's shutdown).</summary>
    public bool WaitForSaves(TimeSpan timeout)
    {
        Task[] pending;
        lock (_saving) pending = _saving.ToArray();
        return Task.WaitAll(pending, timeout);
    }

    /// <summary>True when <paramref name="e"/> says the disk (or the user's share of it) is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        const int ENOSPC = 28, EDQUOT = 122, ERROR_HANDLE_DISK_FULL = 0x27, ERROR_DISK_FULL = 0x70;
        int code = e.HResult;
        return code is ENOSPC or EDQUOT || (code & 0xFFFF0000) == 0x80070000
            && (code & 0xFFFF) is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL;
    }

    private static string ReasonFor(Exception e, string folder) => e switch
    {
        _ when IsDiskFull(e) => $"The screenshot was not saved: the pictures folder is full ({folder})",
        UnauthorizedAccessException => $"The screenshot was not saved: the pictures folder cannot be written ({folder})",
        IOException when e.HResult == 30 =>
            $"The screenshot was not saved: the pictures folder is read-only ({folder})", // EROFS
        _ => $"The screenshot was not saved in {folder}: {e.Message}",
    };

    /// <summary>Pool thread: encodes, writes the whole picture under a temporary name, then moves it to the
    /// first free name. The temporary file never outlives the call.</summary>
    private static string Save(string folder, int width, int height, byte[] rgba)
    {
        var bgr = new byte[width * height * 3];
        for (int i = 0, j = 0; i < bgr.Length; i += 3, j += 4)
        {
            bgr[i] = rgba[j + 2];
            bgr[i + 1] = rgba[j + 1];
            bgr[i + 2] = rgba[j];
        }
        byte[] png;
        using (var frame = new CameraFrame(width, height, bgr, 0)) png = FrameEncoding.ToPng(frame);
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, TemporaryPrefix + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(png);
                file.Flush(flushToDisk: true); // a full disk shows here at the latest, not after the move
            }
            var stem = "Folio " + DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss",
                System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; ; n++)
            {
                var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
                try
                {
                    File.Move(temporary, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && n < MaxNumberedNames) { } // taken: the next number
            }
        }
        finally
        {
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } // gone already once moved
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
