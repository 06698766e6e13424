namespace Folio.Bench;

using BenchmarkDotNet.Attributes;
using Folio.Engine;
using Folio.Engine.Scene;

/// <summary>The engine bench's instantiation figure (measured by <see cref="Micro"/>): one operation
/// instantiates a 1,000-object template; the copy is destroyed after it, outside the measured time, so each
/// iteration is a single operation. Many warm-up operations, as one takes about a millisecond: the
/// measured code then runs fully optimised rather than at the first tier.</summary>
[InvocationCount(1)]
[WarmupCount(300)]
[IterationCount(51)]
public class EngineInstantiation
{
    private World _world = null!;
    private SceneObject _template = null!;
    private SceneObject? _copy;

    [GlobalSetup]
    public void Build() => (_world, _template) = EngineBench.TemplateWorld();

    [Benchmark]
    public void InstantiateTemplate() => _copy = _world.Instantiate(_template);

    [IterationCleanup]
    public void DestroyCopy()
    {
        if (_copy is not null) _world.Destroy(_copy);
        _world.Frame(0.01f);
    }
}
