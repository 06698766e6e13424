namespace Folio.Platform.Device;

using Folio.Engine;

/// <summary>
/// The phone's haptic feedback: a light tap and a medium tap. A desktop has no vibration motor, so a tap is
/// a line in the log at information level ("Haptic tap: light" / "Haptic tap: medium") and a short pulse
/// at the edge of the screen, which the host draws from <see cref="LastTap"/> (or from
/// <see cref="Tapped"/>): a glow along the window's edges fading out over <see cref="HapticTap.PulseSeconds"/>
/// of frame time, stronger for a medium tap. One per world, found with <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class Haptics
{
    public const double LightPulseSeconds = 0.12;
    public const double MediumPulseSeconds = 0.25;

    private readonly World _world;

    internal Haptics(World world) => _world = world;

    /// <summary>The haptics of <paramref name="world"/>.</summary>
    public static Haptics Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new Haptics(w));
    }

    /// <summary>Raised on the main thread for every tap, after its log line.</summary>
    public event Action<HapticTap>? Tapped;

    /// <summary>The latest tap, or none before the first.</summary>
    public HapticTap? LastTap { get; private set; }

    /// <summary>Taps so far.</summary>
    public int TapCount { get; private set; }

    public void LightTap() => Tap(HapticStrength.Light);

    public void MediumTap() => Tap(HapticStrength.Medium);

    /// <summary>How strongly the edge pulse shows at frame time <paramref name="now"/>: 1 at the tap, falling
    /// to 0 when its pulse time has passed (and 0 with no tap). For the host's drawing.</summary>
    public float PulseStrength(double now)
    {
        if (LastTap is not { } tap) return 0;
        double age = now - tap.FrameTime;
        if (age < 0 || age >= tap.PulseSeconds) return 0;
        float peak = tap.Strength == HapticStrength.Medium ? 1f : 0.6f;
        return peak * (float)(1 - age / tap.PulseSeconds);
    }

    private void Tap(HapticStrength strength)
    {
        var tap = new HapticTap(strength, _world.Time.FrameTimeExact);
        LastTap = tap;
        TapCount++;
        _world.Log.Developer(strength == HapticStrength.Medium ? "Haptic tap: medium" : "Haptic tap: light");
        Tapped?.Invoke(tap);
    }
}
