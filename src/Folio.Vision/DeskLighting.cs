namespace Folio.Vision;

/// <summary>How the simulated desk is lit and how the camera spoils the picture: the torch (a light at
/// the phone, brightening the middle of the picture and more so when the phone is close), the ambient
/// level (1 is a well-lit room, 0.3 a dim one), a Gaussian blur in pixels (standard deviation; 0 is
/// sharp) and sensor noise (standard deviation in grey levels) drawn from <see cref="NoiseSeed"/>.</summary>
public sealed record DeskLighting(bool Torch = false, double Ambient = 1.0, double Blur = 0.6, double Noise = 2.0, int NoiseSeed = 1)
{
    public static DeskLighting Default { get; } = new();
}
