/*
 * Tests buttons and the elements they open in small scenes written as JSON and stepped by a
 * ContentScene. Most tests build the scene with Stage, run one frame so that the components have
 * started, then call an element directly or press the middle of the screen, where the button
 * stands. They read the result from the element's enlarging flag, which changes when the element
 * is told to open or close, and from its scale, which follows over later frames. A frame is 1/60 s
 * here, so the frame counts stand for exact times.
 */
namespace Folio.Components.Tests.Content;

using System.Numerics;
using Folio.Components.Content;
using Folio.Components.Tests.Fixtures;

public sealed class ButtonTests
{
    /// <summary>Three sibling elements that start hidden, and a 3D button in front of them that asks
    /// element A for <c>{{function}}</c>.</summary>
    private static string Stage(string function = "PressToPlay", string? stringVariable = "", bool buttonParts = true, bool hideOnStart = true) => $$"""
      { "name": "Stage", "position": [0, 0, 3], "children": [
          { "name": "A", "components": [ { "type": "ButtonFunctionsQARN", "settings": { "hideOnStart": {{(hideOnStart ? "true" : "false")}}, "stringVariable": "authored" } } ] },
          { "name": "B", "components": [ { "type": "ButtonFunctionsQARN", "settings": { "hideOnStart": {{(hideOnStart ? "true" : "false")}} } } ] },
          { "name": "C", "components": [ { "type": "ButtonFunctionsQARN", "settings": { "hideOnStart": {{(hideOnStart ? "true" : "false")}} } } ] },
          { "name": "Plain" } ] },
      { "name": "ButtonA", "position": [0, 0, 2], "scale": [0.5, 0.5, 0.5], "components": [
          { "type": "BoxCollider" },
          {{(buttonParts ? """{ "type": "AnimationController", "settings": { "clips": [ { "name": "Press", "trigger": "Press", "keys": [ { "time": 0 }, { "time": 0.1, "scale": [0.85, 0.85, 0.85] }, { "time": 0.2 } ] } ] } }, { "type": "AudioSource" },""" : "")}}
          { "type": "ButtonControlQARN", "settings": { "target": { "ref": "Stage/A" }, "buttonFunction": "{{function}}", "stringVariable": {{(stringVariable is null ? "null" : $"\"{stringVariable}\"")}} } } ] }
    """;

    /// <summary>
    /// Works only for A, B and C, since Plain carries no ButtonFunctionsQARN.
    /// </summary>
    private static ButtonFunctionsQARN Element(ContentScene s, string name) => s.Get<ButtonFunctionsQARN>("Stage/" + name);

    /// <summary>
    /// B is opened first so that A finds an open sibling. C is never pressed and must stay closed,
    /// which shows that the delayed opening reaches only the element that was asked.
    /// </summary>
    [Fact]
    public void PressToPlay_SiblingOpen_SiblingShrinksAtOnceAndElementOpensHalfASecondLater()
    {
        using var s = new ContentScene(Stage());
        s.Frames();
        Assert.Equal(Vector3.Zero, s.Object("Stage/A").Transform.LocalScale);

        Element(s, "B").PressToPlay();
        Assert.True(Element(s, "B").enlarging);   // no sibling open: opens inside the call
        s.Seconds(1);
        var bOpen = s.Object("Stage/B").Transform.LocalScale.X;

        // With B open, this call closes B and leaves A waiting, so both flags are false until the
        // delay has passed.
        Element(s, "A").PressToPlay();
        Assert.False(Element(s, "B").enlarging);
        Assert.False(Element(s, "A").enlarging);
        s.Frames();
        Assert.True(s.Object("Stage/B").Transform.LocalScale.X < bOpen);
        // One frame has run since the press, so this makes 26 frames, just short of the half
        // second; the 8 after it make 34, just past it.
        s.Frames(25);                              // 0.43 s
        Assert.False(Element(s, "A").enlarging);
        s.Frames(8);                               // 0.57 s
        Assert.True(Element(s, "A").enlarging);
        Assert.False(Element(s, "C").enlarging);
    }

    /// <summary>
    /// The first press on A closes B and starts the wait. Ten frames later A is still closed, and
    /// the second press finds no open sibling, so it takes the immediate path.
    /// </summary>
    [Fact]
    public void PressToPlay_AgainDuringTheWait_OpensAtOnce()
    {
        using var s = new ContentScene(Stage());
        s.Frames();
        Element(s, "B").PressToPlay();
        s.Frames(10);
        Element(s, "A").PressToPlay();
        s.Frames(10);
        Assert.False(Element(s, "A").enlarging);
        Element(s, "A").PressToPlay();             // siblings are closed already
        Assert.True(Element(s, "A").enlarging);
    }

    /// <summary>
    /// Enlarge flips the state, so the first call opens and the second closes. The scale approaches
    /// its goal by a fixed share of the remaining gap each frame, which is why the expected values
    /// are powers: about 0.638 after 30 opening frames and about 0.355 after 15 closing ones.
    /// </summary>
    [Fact]
    public void Enlarge_OpensWithHalfSecondAndClosesWithQuarterSecondTimeConstant_TwiceReturnsClosed()
    {
        using var s = new ContentScene(Stage());
        s.Frames();
        var a = Element(s, "A");
        a.Enlarge();
        s.Frames(30);
        // each frame closes 2 × 1/60 of the gap: after 0.5 s, 1 - (1 - 1/30)^30 of the authored scale
        Assert.Equal(1 - MathF.Pow(1 - 1 / 30f, 30), s.Object("Stage/A").Transform.LocalScale.X, 3);
        // Four seconds leave about 0.0003 of the gap, so the closing can be measured as if it
        // began at full scale.
        s.Seconds(4);
        Assert.Equal(1f, s.Object("Stage/A").Transform.LocalScale.X, 2);
        a.Enlarge();
        Assert.False(a.enlarging);
        s.Frames(15);
        Assert.Equal(MathF.Pow(1 - 4 / 60f, 15), s.Object("Stage/A").Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// With build index 2 the flag still follows Enlarge, but the scale stays at one before and
    /// after the call, although hideOnStart is true.
    /// </summary>
    [Fact]
    public void HideOnStart_OutsideTheScanScene_KeepsAuthoredScaleAndNeverAnimates()
    {
        using var s = new ContentScene(Stage(), buildIndex: 2);
        s.Frames();
        Element(s, "A").Enlarge();
        Assert.True(Element(s, "A").enlarging);
        s.Seconds(1);
        Assert.Equal(Vector3.One, s.Object("Stage/A").Transform.LocalScale);
    }

    /// <summary>Before, the scan scene fired the list twice: the island's ferry button placed two ferries.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(2)]
    public void ButtonCollider_Press_FiresTheWiredCallsOnceInEveryScene(int buildIndex)
    {
        using var s = new ContentScene($$"""
          { "name": "Element", "components": [ { "type": "ButtonFunctionsQARN" } ] },
          { "name": "Collider", "position": [0, 0, 2], "components": [ { "type": "BoxCollider" },
              { "type": "ButtonColliderQARN", "settings": { "interactEvent": [
                  { "target": { "ref": "Element", "component": "ButtonFunctionsQARN" }, "operation": "Enlarge" } ] } } ] }
        """, buildIndex);
        s.Frames();
        // Because Enlarge flips the state, a list fired twice by this one tap would leave the
        // element closed again.
        s.Tap(ContentScene.Middle);
        Assert.True(s.Get<ButtonFunctionsQARN>("Element").enlarging); // one Enlarge: open
    }

    /// <summary>
    /// A text on the button replaces the target's own text, while an empty one leaves "authored" in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("", "authored")]
    public void ButtonControl_Press_PlaysThePressAndQueuesTheOperation(string stringVariable, string targetText)
    {
        using var s = new ContentScene(Stage(stringVariable: stringVariable));
        s.Frames();
        s.Press(ContentScene.Middle);
        Assert.True(Element(s, "A").enlarging);      // the queued call ran in this frame's pass over delayed calls
        Assert.Equal(targetText, Element(s, "A").stringVariable);
        Assert.Equal("PressToPlay", s.Get<ButtonControlQARN>("ButtonA").TargetFunction);
        Assert.True(s.Get<Folio.Engine.Animation.AnimationController>("ButtonA").IsPlaying);
    }

    /// <summary>Before, a file's <c>"stringVariable": null</c> made every press fail with a null reference.</summary>
    [Fact]
    public void ButtonControl_NullText_EveryPressRunsTheOperationAndTheFaultIsSaidOnce()
    {
        // Enlarge is used instead of PressToPlay because its flips show each press by itself: open
        // after the first tap, closed after the second. The null text must leave the target's
        // "authored" alone.
        using var s = new ContentScene(Stage(function: "Enlarge", stringVariable: null));
        s.Frames();
        s.Tap(ContentScene.Middle);
        Assert.True(Element(s, "A").enlarging);
        s.Tap(ContentScene.Middle);
        Assert.False(Element(s, "A").enlarging);
        Assert.Equal("authored", Element(s, "A").stringVariable);
        Assert.Single(s.LogTexts, t => t.Contains("stringVariable is null", StringComparison.Ordinal));
        Assert.DoesNotContain(s.LogTexts, t => t.Contains("NullReference", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without its button parts the control has neither an AnimationController nor an AudioSource.
    /// The text "hello" is there to show that an ignored press does not even copy the text, and two
    /// taps must give a single message naming both missing components.
    /// </summary>
    [Fact]
    public void ButtonControl_WithoutItsCompanions_IgnoresEveryPressSayingWhyOnce()
    {
        using var s = new ContentScene(Stage(stringVariable: "hello", buttonParts: false));
        s.Frames();
        s.Tap(ContentScene.Middle);
        s.Tap(ContentScene.Middle);
        Assert.False(Element(s, "A").enlarging);
        Assert.Equal("authored", Element(s, "A").stringVariable);
        var said = Assert.Single(s.LogTexts, t => t.Contains("the press is ignored", StringComparison.Ordinal));
        Assert.Contains("no AnimationController", said, StringComparison.Ordinal);
        Assert.Contains("no AudioSource", said, StringComparison.Ordinal);
    }
}
