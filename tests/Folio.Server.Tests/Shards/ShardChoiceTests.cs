namespace Folio.Server.Tests.Shards;

using System.Numerics;
using Folio.Server.Shards;

/// <summary>How the front end chooses among the shards' answers, as one index chooses among the pages it verified.</summary>
public sealed class ShardChoiceTests
{
    private static readonly Vector2 Centre = new(319.5f, 239.5f);

    private static ShardReply Page(string id, int agreeing, double score, float left, float top, float right, float bottom) =>
        new(200, agreeing, new ShardReply.Page(id, id, "", score, [new(left, top), new(right, top), new(right, bottom), new(left, bottom)]), null);

    private static readonly ShardReply None = new(200, 0, null, null);

    private static readonly Dictionary<string, (ShardReply?[] Replies, string? Named)> Cases = new()
    {
        // near-identical pages of two shards over one part of the picture: the better scored, as one index
        // keeps the better of two pages verified there (the larger outline, or more matches, do not decide)
        ["twins, the larger scored lower"] = ([Page("a", 120, 0.91, 210, 120, 450, 400), Page("b", 130, 0.86, 200, 110, 460, 410), None], "a"),
        ["twins, the larger scored higher"] = ([Page("a", 120, 0.86, 210, 120, 450, 400), Page("b", 60, 0.91, 200, 110, 460, 410), None], "b"),
        // pages side by side: the one under the centre
        ["neighbours"] = ([Page("a", 200, 0.95, 0, 100, 250, 400), Page("b", 50, 0.8, 260, 100, 600, 400), null], "b"),
        // pages side by side, none under the centre: none named
        ["between pages"] = ([Page("a", 200, 0.95, 0, 100, 250, 400), Page("b", 50, 0.8, 400, 100, 600, 400), None], null),
        ["one page beside the centre"] = ([None, Page("a", 30, 0.7, 0, 0, 200, 200), null], "a"),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Choose_ShardsAnswers_NamesWhatOneIndexNames(string what)
    {
        var (replies, named) = Cases[what];
        var chosen = ShardFront.Choose(replies, Centre)?.Match?.Id;
        Assert.True(chosen == named, $"{what}: {chosen ?? "none"}, not {named ?? "none"}");
    }
}
