namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary>
/// What the virtual phone's steps share: finding the phone, and letting the AR engine keep up. Scenarios
/// run frames on a fixed clock as fast as they can, so while a phone step runs it waits between frames for
/// the AR engine's background work (desk pictures, tracking, recognition queries), as a camera's pace would
/// let it finish; the step ends once the AR camera shows a picture taken after the move.
/// </summary>
public abstract class PhoneStep : ScenarioStep
{
    private static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(20);
    private long _movedAtPicture = -1;

    public sealed override bool Advance(ScenarioContext context)
    {
        var world = context.World;
        if (FramesRun == 0)
        {
            var phone = world.Find<VirtualPhone>() ?? throw context.Fail("there is no virtual phone in the scene");
            Move(context, phone);
            _movedAtPicture = world.Find<ArCamera>()?.Source?.LatestFrame?.Sequence ?? -1;
        }
        if (!ArWork.WhenIdle(world).Wait(WorkLimit))
            throw context.Fail($"the AR engine did not keep up within {WorkLimit.TotalSeconds:0} s");
        var picture = world.Find<ArCamera>()?.LatestFrame;
        return IsDone(context) && (picture is null ? FramesRun >= 2 : picture.Sequence > _movedAtPicture);
    }

    /// <summary>Starts the move (first frame of the step).</summary>
    protected abstract void Move(ScenarioContext context, VirtualPhone phone);

    /// <summary>True once the move itself is over (a path takes its time).</summary>
    protected virtual bool IsDone(ScenarioContext context) => true;
}
