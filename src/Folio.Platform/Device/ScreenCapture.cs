namespace Folio.Platform.Device;

using System.Runtime.CompilerServices;
using Folio.Engine;
using Folio.Engine.Resources;
using Folio.Vision;

/// <summary>
/// Screen capture: a component asks with <see cref="Request"/>; the host captures the next frame it draws
/// (everything on the screen, the GUI included) and hands the pixels to <see cref="Deliver"/>. The picture
/// goes to the asker's <c>taken</c> hook on the main thread in the next frame, and is saved as a PNG in
/// <see cref="Folder"/> (<c>$XDG_PICTURES_DIR/Folio</c>, else <c>~/Pictures/Folio</c>) under a new name
/// (an existing file is never overwritten); the asker's <c>saved</c> hook gets the path on the main thread
/// once the file is written. Without a window nothing is drawn, so nothing is captured. One per world,
/// found with <see cref="Of"/>.
/// </summary>
/// <remarks>Threads: request and deliver on the main thread; the PNG is encoded and written on the pool.</remarks>
public sealed class ScreenCapture
{
    private static readonly ConditionalWeakTable<World, ScreenCapture> PerWorld = new();
    private readonly World _world;
    private readonly List<(Action<Texture> Taken, Action<string> Saved)> _wanted = new();
    private readonly List<Task> _saving = new();

    private ScreenCapture(World world) => _world = world;

    public static ScreenCapture Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, w => new ScreenCapture(w));
    }

    /// <summary>True while a capture waits for the next drawn frame.</summary>
    public bool IsWanted => _wanted.Count > 0;

    /// <summary>Where captures are saved.</summary>
    public static string Folder
    {
        get
        {
            var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrWhiteSpace(pictures) && pictures.StartsWith("$HOME", StringComparison.Ordinal)) pictures = home + pictures[5..];
            if (string.IsNullOrWhiteSpace(pictures) || !Path.IsPathRooted(pictures)) pictures = Path.Combine(home, "Pictures");
            return Path.Combine(pictures, "Folio");
        }
    }

    /// <summary>Asks for a capture of the next drawn frame.</summary>
    public void Request(Action<Texture> taken, Action<string> saved)
    {
        ArgumentNullException.ThrowIfNull(taken);
        ArgumentNullException.ThrowIfNull(saved);
        _wanted.Add((taken, saved));
    }

    /// <summary>The host's hand-over: the drawn frame's pixels (RGBA, rows from the top). Main thread.</summary>
    public void Deliver(int width, int height, byte[] rgba)
    {
        if (_wanted.Count == 0) return;
        var picture = new Texture(width, height, rgba) { Name = "screen capture" };
        var wanted = _wanted.ToArray();
        _wanted.Clear();
        foreach (var (taken, _) in wanted) _world.MainThread.Post(() => taken(picture));
        var log = _world.Log;
        var saving = Task.Run(() =>
        {
            try
            {
                var path = Save(width, height, rgba);
                foreach (var (_, saved) in wanted) _world.MainThread.Post(() =>
                {
                    log.Info($"Screenshot saved to {path}");
                    saved(path);
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.MainThread.Post(() => log.Error($"the screenshot could not be saved in {Folder}: {e.Message}"));
            }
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

    /// <summary>Pool thread: encodes and writes under a name no file has yet.</summary>
    private static string Save(int width, int height, byte[] rgba)
    {
        var bgr = new byte[width * height * 3];
        for (int i = 0, j = 0; i < bgr.Length; i += 3, j += 4)
        {
            bgr[i] = rgba[j + 2];
            bgr[i + 1] = rgba[j + 1];
            bgr[i + 2] = rgba[j];
        }
        var png = FrameEncoding.ToPng(new CameraFrame(width, height, bgr, 0));
        var folder = Folder;
        Directory.CreateDirectory(folder);
        var stem = "Folio " + DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(png);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 10_000) { } // taken: the next number
        }
    }
}
