/*
 * Gives one haptic tap in a world of its own and checks the pulse strength at a chosen age, the
 * event raised, the line logged and that a second world knows nothing of it.
 */
namespace Folio.Platform.Tests.Device;

using Folio.Engine;
using Folio.Platform.Device;

public class HapticsTests
{
    /// <summary>
    /// Light starts at 0.6 and has halved by 0.06 s; the 0.2 s case checks that the strength stops
    /// at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(HapticStrength.Medium, 0.0, 1.0)]
    [InlineData(HapticStrength.Medium, 0.125, 0.5)]
    [InlineData(HapticStrength.Medium, 0.25, 0.0)]
    [InlineData(HapticStrength.Light, 0.0, 0.6)]
    [InlineData(HapticStrength.Light, 0.06, 0.3)]
    [InlineData(HapticStrength.Light, 0.2, 0.0)]
    public void PulseStrength_AfterTap_FadesOverThePulseTime(HapticStrength strength, double age, double expected)
    {
        using var world = new World();
        world.Log.WriteToConsole = false;
        // Moves the clock off zero, so the age must be counted from the tap.
        world.Frame(0.5f);
        var haptics = Haptics.Of(world);
        var seen = new List<HapticTap>();
        haptics.Tapped += seen.Add;

        if (strength == HapticStrength.Medium) haptics.MediumTap();
        else haptics.LightTap();

        Assert.Equal(expected, haptics.PulseStrength(world.Time.FrameTimeExact + age), 3);
        Assert.Equal(strength, Assert.Single(seen).Strength);
        Assert.Equal(strength == HapticStrength.Medium ? "Haptic tap: medium" : "Haptic tap: light", world.Log.Lines.Last().Text);
        // each world has its own
        using var other = new World();
        Assert.Null(Haptics.Of(other).LastTap);
    }
}
