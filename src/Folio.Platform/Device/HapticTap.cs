namespace Folio.Platform.Device;

/// <summary>The strengths of tap the phone's vibration motor offers.</summary>
public enum HapticStrength
{
    Light,
    Medium,
}

/// <summary>One tap: its strength and the frame time at which it was asked for.</summary>
public readonly record struct HapticTap(HapticStrength Strength, double FrameTime)
{
    /// <summary>How long the desktop's pulse at the screen edge shows for this tap, in seconds.</summary>
    public double PulseSeconds =>
        Strength == HapticStrength.Medium ? Haptics.MediumPulseSeconds : Haptics.LightPulseSeconds;
}
