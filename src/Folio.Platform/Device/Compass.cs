namespace Folio.Platform.Device;

using Folio.Engine;

/// <summary>
/// The phone's compass: its enable switch and its true heading in degrees, clockwise from north (the
/// world's +z) towards east (+x), of the direction the phone's camera looks (<see cref="Attitudes.HeadingOf"/>).
/// It reads the same phone as the <see cref="Gyroscope"/>. One per world, found with <see cref="Of"/>.
/// </summary>
/// <remarks>On a phone the compass needs the location service switched on; on the desktop it needs nothing
/// and costs nothing, so it is on from the start: the components that read it never switch it on
/// themselves. Switched off, it reads 0.</remarks>
public sealed class Compass
{
    private readonly World _world;

    internal Compass(World world) => _world = world;

    public static Compass Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new Compass(w));
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Degrees in [0, 360); 0 while switched off.</summary>
    public float TrueHeading => Enabled ? Attitudes.HeadingOf(Gyroscope.Of(_world).WorldRotation) : 0f;
}
