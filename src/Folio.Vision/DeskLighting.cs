namespace Folio.Vision;

/// <summary>How the simulated desk is lit and how the camera spoils the picture: the torch (a light at
/// the phone, brightening the middle of the picture and more so when the phone is close), the ambient
/// level (1 is a well-lit room, 0.3 a dim one), a Gaussian blur in pixels (standard deviation; 0 is
/// sharp) and sensor noise (standard deviation in grey levels) drawn from <see cref="NoiseSeed"/>.
/// Two spoilers a reader meets: <see cref="Glare"/>, the reflection of a lamp on a glossy page (a bright
/// spot washing the picture towards white; 0 none, 1 white at its middle), and <see cref="Thumb"/>, the
/// reader's thumb reaching in from the bottom edge of the picture; where both sit comes from the seed.
/// Two more of a phone's: <see cref="MotionBlur"/>, the smear of a hand moving during the exposure, and
/// <see cref="JpegQuality"/>, the picture saved as JPEG and read back as an upload is (0 keeps it as
/// drawn). Both are off by default, so a lighting without them draws the picture it always drew.</summary>
public sealed record DeskLighting(bool Torch = false, double Ambient = 1.0, double Blur = 0.6, double Noise = 2.0, int NoiseSeed = 1, double Glare = 0, bool Thumb = false)
{
    public static DeskLighting Default { get; } = new();

    /// <summary>The length of the motion smear in pixels (0 or under 1: none), along <see cref="MotionAngle"/>.</summary>
    public double MotionBlur { get; init; }

    /// <summary>The direction of the motion smear in the picture, degrees from its x axis.</summary>
    public double MotionAngle { get; init; }

    /// <summary>The JPEG quality (1 to 100) the picture is saved at and decoded from; 0: no round trip.</summary>
    public int JpegQuality { get; init; }
}
