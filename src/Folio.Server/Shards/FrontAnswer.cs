namespace Folio.Server.Shards;

/// <summary>The front end's answer to one query: HTTP status, the JSON body as written for the client,
/// which shards it heard, and for a 503 the seconds after which to ask again.</summary>
public sealed record FrontAnswer(int Status, byte[] Body, ShardCoverage Coverage)
{
    public int? RetryAfter { get; init; }
}
