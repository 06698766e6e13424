/*
 * Checks that a trigger plays its clip on the object's scale, and that an unanswered trigger is
 * logged as a warning. Time moves only through world.Frame, so each expected scale follows from
 * the number of frames.
 */
namespace Folio.Engine.Tests.Animation;

using System.Numerics;
using Folio.Engine.Animation;
using Folio.Engine.Logging;

public class AnimationControllerTests
{
    [Fact]
    public void PressTrigger_ScalesTheButtonDownAndBackToItsOwnSize()
    {
        using var world = new World();
        var button = world.CreateObject("Button");
        button.Transform.LocalScale = new Vector3(2, 2, 2);
        var animator = button.AddComponent<AnimationController>();
        animator.clips.Add(AnimationClip.Press(seconds: 0.2f, depth: 0.5f));

        animator.SetTrigger("Press");
        for (int i = 0; i < 6; i++) world.Frame(1 / 60f);    // 0.1 s: the bottom of the press
        // The own size is 2 and the depth 0.5, so the bottom is 2 × 0.5 = 1.
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        animator.SetTrigger("Press");                         // pressed again mid-way: starts over from the own size
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        // 0.05 s is half of the way down from 2 to 1, hence 1.5. Had the second press taken the
        // current scale of 1 as its base, this would be 0.75.
        Assert.Equal(1.5f, button.Transform.LocalScale.X, 3);
        // This brings the second press to 0.25 s, past its 0.2 s, so the scale must be back at
        // exactly 2.
        for (int i = 0; i < 12; i++) world.Frame(1 / 60f);
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void SetTrigger_ThatNoClipAnswers_Warns()
    {
        using var world = new World();
        world.Log.WriteToConsole = false;
        var animator = world.CreateObject("Button").AddComponent<AnimationController>();
        animator.SetTrigger("Wave");
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Wave'"));
    }
}
