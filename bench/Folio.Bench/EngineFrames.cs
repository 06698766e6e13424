namespace Folio.Bench;

using BenchmarkDotNet.Attributes;
using Folio.Engine;

/// <summary>
/// The engine bench's micro figures, one frame or one instantiation an operation (measured by
/// <see cref="Micro"/>): a frame of an empty world, of 10,000 components with a per-frame call, of 1,000
/// routines waiting for the next frame, and of a steady world (1,000 components, 100 routines, physics
/// steps; its bytes are the figure).
/// </summary>
public class EngineFrames
{
    private World _empty = null!, _tickers = null!, _routines = null!, _steady = null!;

    [GlobalSetup]
    public void Build()
    {
        _empty = EngineBench.NewWorld();
        _tickers = EngineBench.NewWorld();
        for (int i = 0; i < 10_000; i++) _tickers.CreateObject("t" + i).AddComponent<EngineBench.Ticker>();
        _routines = EngineBench.NewWorld();
        for (int i = 0; i < 1_000; i++)
        {
            var w = _routines.CreateObject("w" + i).AddComponent<EngineBench.Waiter>();
            w.StartRoutine(w.Loop());
        }
        _steady = EngineBench.NewWorld();
        for (int i = 0; i < 1_000; i++) _steady.CreateObject("t" + i).AddComponent<EngineBench.Ticker>();
        for (int i = 0; i < 100; i++)
        {
            var w = _steady.CreateObject("w" + i).AddComponent<EngineBench.Waiter>();
            w.StartRoutine(w.Loop());
        }
        foreach (var world in new[] { _empty, _tickers, _routines, _steady })
            for (int i = 0; i < 50; i++) world.Frame(0.01f);
    }

    [Benchmark]
    public void EmptyFrame() => _empty.Frame(0.001f);

    [Benchmark]
    public void TickerFrame() => _tickers.Frame(0.001f);

    [Benchmark]
    public void RoutineFrame() => _routines.Frame(0.001f);

    [Benchmark]
    public void SteadyFrame() => _steady.Frame(0.016f);
}
