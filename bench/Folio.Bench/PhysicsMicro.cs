namespace Folio.Bench;

using BenchmarkDotNet.Attributes;
using Folio.Engine;
using Folio.Engine.Geometry;

/// <summary>The physics bench's micro figures (measured by <see cref="Micro"/>): one physics step of 500
/// spheres landed on a plane (its bytes are the figure), and 1,024 picks among 10,000 colliders.</summary>
public class PhysicsMicro
{
    private World _spheres = null!, _picks = null!;
    private Ray[] _rays = [];
    private float _far;

    [GlobalSetup]
    public void Build()
    {
        _spheres = PhysicsBench.SpheresWorld();
        (_picks, _rays, _far) = PhysicsBench.PickWorld();
    }

    [Benchmark]
    public void SpheresStep() => _spheres.Frame(_spheres.Time.PhysicsStep);

    [Benchmark]
    public int Picks()
    {
        int hits = 0;
        foreach (var ray in _rays)
            if (_picks.Physics.Raycast(ray, out _, _far)) hits++;
        return hits;
    }
}
