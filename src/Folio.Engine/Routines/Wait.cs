namespace Folio.Engine.Routines;

/// <summary>
/// What a routine may yield. A routine yields one of these to wait:
/// <list type="bullet">
/// <item><c>null</c> or <see cref="NextFrame"/>: resume in step 5 of the next frame;</item>
/// <item><see cref="Seconds"/> (a <see cref="WaitSeconds"/>): resume in step 5 of the first frame whose frame
/// time is at least the wait's end;</item>
/// <item><see cref="EndOfFrame"/>: resume in step 8 of this frame (after drawing);</item>
/// <item>an <see cref="IRoutineWait"/>, such as a request: resume in step 5 of the first frame in which it is
/// done;</item>
/// <item>a <see cref="Routine"/> or an <see cref="System.Collections.IEnumerator"/> (started then as a routine of
/// the same component): resume in step 5 of the next frame after that routine has ended.</item>
/// </list>
/// Anything else is logged as a warning and treated as the next frame.
/// </summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameWait();
    public static readonly object EndOfFrame = new EndOfFrameWait();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes once <paramref name="condition"/> answers true (polled once a frame in step 5).</summary>
    public static IRoutineWait Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class NextFrameWait { public override string ToString() => "next frame"; }
    internal sealed class EndOfFrameWait { public override string ToString() => "end of frame"; }

    private sealed class ConditionWait(Func<bool> condition) : IRoutineWait
    {
        public bool IsDone => condition();
    }
}

/// <summary>A wait of a number of seconds of frame time, counted from the moment it is yielded.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

/// <summary>Something a routine can wait for; polled on the main thread once a frame.</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}
