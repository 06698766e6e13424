/*
 * Checks which outline AimedPage.Choose names as the page the camera is aimed at, by its index, or
 * -1 for none. One test runs each row of the table against the same centre. Together the rows ask
 * that a lone outline be chosen wherever it lies, but that among several only one holding the
 * centre counts, the larger if two do.
 */
namespace Folio.Vision.Tests;

using System.Numerics;

public sealed class AimedPageTests
{
    private static readonly Vector2 Centre = new(320, 240);

    // an axis-aligned outline, corners top-left, top-right, bottom-right, bottom-left
    private static Vector2[] Box(float left, float top, float right, float bottom) => [new(left, top), new(right, top), new(right, bottom), new(left, bottom)];

    /// <summary>
    /// Row four is a near miss: its second box starts 20 px right of the centre and ends 10 px
    /// above it, yet -1 is expected.
    /// </summary>
    public static TheoryData<string, Vector2[][], int> Arrangements() => new()
    {
        { "one page holding the centre", [Box(200, 100, 440, 400)], 0 },
        { "spread: the right page holds the centre", [Box(60, 100, 300, 400), Box(310, 100, 550, 400)], 1 },
        { "three side by side: the middle one", [Box(-150, 120, 150, 380), Box(170, 120, 470, 380), Box(490, 120, 790, 380)], 1 },
        { "several, none holding the centre: none", [Box(0, 0, 200, 200), Box(340, 0, 600, 230)], -1 },
        { "a small page lying on a large one: the larger", [Box(300, 220, 340, 260), Box(100, 50, 540, 430)], 1 },
        { "tilted page seen as a trapezoid", [Box(0, 0, 100, 100), [new(250, 150), new(420, 160), new(470, 420), new(200, 400)]], 1 },
        { "nothing verified", [], -1 },
        { "the centre page unrecognised, its neighbours half a page off: none", [Box(-40, 100, 160, 400), Box(480, 100, 680, 400)], -1 },
        { "a page partly out of the frame, the centre just off it", [Box(380, 100, 700, 400)], 0 },
        { "a single page small in a corner, far from the centre", [Box(10, 10, 90, 120)], 0 },
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Choose_Arrangement_NamesTheAimedPage(string arrangement, Vector2[][] outlines, int expected)
    {
        Assert.True(expected == AimedPage.Choose(outlines, Centre), arrangement);
    }
}
