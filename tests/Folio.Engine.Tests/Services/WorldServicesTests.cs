/*
 * Checks the store of services that each world owns. A service is found by its type and made by
 * the caller's factory when first asked for; later requests return the same instance. A substitute
 * can take its place only before that first use, and disposing the world disposes the services in
 * reverse order of making.
 */
namespace Folio.Engine.Tests.Services;

using Folio.Engine.Tests.Core;

public class WorldServicesTests
{
    private sealed class Counter(World world)
    {
        public World World { get; } = world;
    }

    private sealed class Closing(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    /// <summary>
    /// A second disposable class is needed because a world keeps one service per type, so two
    /// Closing requests would yield a single instance.
    /// </summary>
    private sealed class Other(List<string> log) : IDisposable
    {
        public void Dispose() => log.Add("other");
    }

    [Fact]
    public void Get_MakesOneServiceAWorld_OnFirstUse()
    {
        using var a = WorldFactory.Create();
        using var b = WorldFactory.Create();
        int made = 0;
        Counter Make(World w) { made++; return new Counter(w); }

        Assert.False(a.Services.TryGet<Counter>(out _));
        var first = a.Services.Get(Make);
        Assert.Same(first, a.Services.Get(Make));
        Assert.Same(a, first.World);
        Assert.NotSame(first, b.Services.Get(Make));
        // One for each world; the repeated request to the first world ran no factory.
        Assert.Equal(2, made);
        Assert.True(a.Services.TryGet<Counter>(out var found) && found == first);
    }

    [Fact]
    public void Substitute_BeforeFirstUse_IsWhatIsFound_AfterItIsRefused()
    {
        using var world = WorldFactory.Create();
        var stand = new Counter(world);
        world.Services.Substitute(stand);
        // The throwing factory proves that the substitute is used, and this call counts as the
        // first use that makes the next Substitute fail.
        Assert.Same(stand, world.Services.Get<Counter>(_ => throw new InvalidOperationException("the factory ran")));

        var e = Assert.Throws<InvalidOperationException>(() => world.Services.Substitute(new Counter(world)));
        Assert.Equal("the Counter service of this world is in use already; substitute it before its first use", e.Message);
    }

    [Fact]
    public void Dispose_OfTheWorld_DisposesItsDisposableServices_LastMadeFirst()
    {
        var log = new List<string>();
        var world = WorldFactory.Create();
        world.Services.Get(_ => new Closing(log, "closing"));
        world.Services.Get(_ => new Counter(world));
        world.Services.Get(_ => new Other(log));
        world.Dispose();
        // The Counter made between these two is not disposable and is passed over.
        Assert.Equal(["other", "closing"], log);
        Assert.Throws<ObjectDisposedException>(() => world.Services.Get(w => new Closing(log, "late")));
    }
}
