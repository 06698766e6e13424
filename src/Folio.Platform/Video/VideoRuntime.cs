namespace Folio.Platform.Video;

using System.Reflection;
using System.Runtime.InteropServices;
using Folio.Engine.Logging;
using LibVLCSharp.Shared;

/// <summary>
/// The one libvlc instance of the process, made on first use. libvlc is the only place video is decoded.
/// When the native library or its plugins cannot be loaded, one error says which Debian packages to
/// install, and every <see cref="VideoPlayer"/> stays silent from then on: the app runs on without video.
/// Thread: any (the instance is made under a lock; libvlc itself is thread-safe for what the players call).
/// </summary>
internal static class VideoRuntime
{
    /// <summary>The Debian packages that bring libvlc and the plugins the players need.</summary>
    public const string Packages = "libvlc5 vlc-plugin-base";

    private static readonly object Gate = new();
    private static LibVLC? _instance;
    private static string? _failure;
    private static bool _resolverSet;

    /// <summary>Overrides the native library's file name (tests point it at a library that does not exist).</summary>
    internal static string? LibraryFileForTests;

    /// <summary>The shared instance, or none (with the one error logged to <paramref name="log"/>) when
    /// libvlc cannot be loaded.</summary>
    public static LibVLC? Get(Log log)
    {
        lock (Gate)
        {
            if (_instance is not null) return _instance;
            bool first = _failure is null;
            if (first)
            {
                try
                {
                    SetResolver();
                    Core.Initialize();
                    // video only through our callbacks; no window, no title, no console chatter
                    _instance = new LibVLC("--quiet", "--no-video-title-show", "--no-xlib", "--no-stats", "--no-lua",
                        "--no-snapshot-preview");
                    return _instance;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or VLCException or BadImageFormatException or TypeInitializationException)
                {
                    _failure = $"video is off: libvlc could not be loaded ({Inner(e).Message}); install the Debian " +
                        $"packages {Packages} (scripts/setup does)";
                }
            }
            if (first) log.Error(_failure!);
            return null;
        }
    }

    /// <summary>Whether an earlier <see cref="Get"/> failed.</summary>
    public static bool Failed
    {
        get { lock (Gate) return _failure is not null; }
    }

    /// <summary>Forgets a failure, so that the next <see cref="Get"/> tries (and reports) again. Tests only.</summary>
    internal static void ResetForTests()
    {
        lock (Gate) _failure = null;
    }

    private static Exception Inner(Exception e) =>
        e is TypeInitializationException { InnerException: { } inner } ? inner : e;

    /// <summary>The wrapper asks for "libvlc"; a machine with only the runtime package has "libvlc.so.5".</summary>
    private static void SetResolver()
    {
        if (_resolverSet) return;
        _resolverSet = true;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // the wrapper set its own resolver; it finds the library itself
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (!name.StartsWith("libvlc", StringComparison.Ordinal)) return IntPtr.Zero;
        if (LibraryFileForTests is { } forced)
            return NativeLibrary.TryLoad(forced,
                out var h0) ? h0 : throw new DllNotFoundException($"{forced} was not found");
        string core = name.StartsWith("libvlccore", StringComparison.Ordinal) ? "libvlccore.so.9" : "libvlc.so.5";
        if (NativeLibrary.TryLoad(name, assembly, path, out var handle)) return handle;
        return NativeLibrary.TryLoad(core, out handle) ? handle : IntPtr.Zero;
    }
}
