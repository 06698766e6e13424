namespace Folio.Platform.Web;

using System.Runtime.CompilerServices;
using Folio.Engine;

/// <summary>
/// Where this program moved addresses that content names: the embedded content server serves the sample
/// pages at a fixed origin, and when it had to take another port the host gives the web views and the
/// system browser the same rewrite it gives the scene files. Applied before an address is checked, so a
/// rewrite cannot make a refused address acceptable unless it is a web address afterwards. One per world.
/// </summary>
public sealed class AddressMap
{
    private static readonly ConditionalWeakTable<World, AddressMap> PerWorld = new();

    private AddressMap() { }

    public static AddressMap Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return PerWorld.GetValue(world, _ => new AddressMap());
    }

    /// <summary>The rewrite; none leaves addresses as they are.</summary>
    public Func<string, string>? Rewrite { get; set; }

    public string Apply(string address) => Rewrite is { } r && !string.IsNullOrEmpty(address) ? r(address) : address;
}
