namespace Folio.Tests.Video;

using System.Diagnostics;
using Folio.Engine;

/// <summary>
/// Steps a headless world at 60 frames a second of frame time, each frame waiting until the wall clock
/// has caught up with it, since libvlc plays in real time: frame time and video time then run together,
/// as they do in the window.
/// </summary>
internal static class VideoWorld
{
    public const float Step = 1 / 60f;

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each) or <paramref name="timeoutSeconds"/> pass; false on time-out.</summary>
    public static bool RunUntil(World world, Func<bool> done, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            world.Frame(Step);
            frames++;
            if (done()) return true;
            var ahead = TimeSpan.FromSeconds(frames * Step) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        return false;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public static void Run(World world, double seconds)
    {
        int frames = (int)Math.Round(seconds / Step);
        int n = 0;
        RunUntil(world, () => ++n >= frames, seconds + 5);
    }
}
