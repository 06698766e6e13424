namespace Folio.Server.Shards;

/// <summary>Which shards one answer of the front end heard: how many were asked, those that answered in
/// time, those that did not answer within the deadline, and those that could not answer (no replica,
/// too busy to take the query, an unusable reply, or the message bus cut off). An answer that is not
/// <see cref="Complete"/> is partial: a page held by a late or missing shard may be in view. Shards
/// <see cref="Skipped"/> were not waited for, another having named the page surely under the picture's
/// centre, where one index too stops looking: the answer is whole without them.</summary>
public sealed record ShardCoverage(int Asked, int[] Answered, int[] Late, int[] Missing)
{
    public int[] Skipped { get; init; } = [];

    /// <summary>Nothing asked: the front end refused the request itself.</summary>
    public static readonly ShardCoverage None = new(0, [], [], []);

    public bool Complete => Late.Length == 0 && Missing.Length == 0;

    /// <summary>The shards whose pages the answer may lack.</summary>
    public int[] Unheard => [.. Late.Concat(Missing).Order()];

    /// <summary>The <c>"coverage"</c> field of the front end's answers.</summary>
    public object Body() => new { asked = Asked, answered = Answered, late = Late, missing = Missing, skipped = Skipped };
}
