namespace Folio.Platform.Device;

using Folio.Engine;

/// <summary>
/// The screen's sleep timeout: how long the phone waits without a touch before it dims the screen. One
/// per world, found with <see cref="Of"/>. The desktop never dims the window, so the value is only kept
/// (and logged when it changes) for the components that set and read it.
/// </summary>
public sealed class ScreenSleep
{
    /// <summary>The timeout value for a screen that never sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>The timeout value for the system's own setting.</summary>
    public const int SystemSetting = -2;

    private readonly World _world;
    private int _timeout = SystemSetting;

    internal ScreenSleep(World world) => _world = world;

    public static ScreenSleep Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new ScreenSleep(w));
    }

    /// <summary><see cref="NeverSleep"/>, <see cref="SystemSetting"/> or seconds.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (value == _timeout) return;
            _timeout = value;
            _world.Log.Info(value == NeverSleep ? "Screen sleep: never" : value == SystemSetting ? "Screen sleep: " +
                "system setting" : $"Screen sleep: {value} s");
        }
    }
}
