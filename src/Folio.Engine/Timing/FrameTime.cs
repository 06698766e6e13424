namespace Folio.Engine.Timing;

/// <summary>
/// The world's clock. Frame time is the time in seconds at the start of the current frame: the sum of
/// the durations of every frame so far. Tests advance it by a fixed step; the desktop host by the wall
/// clock. During physics-step calls <see cref="DeltaTime"/> reads the physics step length.
/// </summary>
public sealed class FrameTime
{
    internal double Now;
    internal float LastDelta;
    internal bool InPhysicsStep;

    /// <summary>Frame time in seconds.</summary>
    public float Time => (float)Now;

    /// <summary>Frame time in seconds at double precision, for long runs.</summary>
    public double FrameTimeExact => Now;

    /// <summary>Duration of the last frame in seconds (the physics step inside physics-step calls).</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : LastDelta;

    /// <summary>Length of one physics step in seconds; physics runs at this fixed rate.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; time beyond them is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Frames begun so far; the first frame is number 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Wall-clock date and time for the components that need the calendar. Tests and scenarios
    /// may replace it to choose the day and hour.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.Now;
}
