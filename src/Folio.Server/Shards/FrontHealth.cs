namespace Folio.Server.Shards;

/// <summary>The front end's health: shards in the split, pages held by the shards that answered a ping,
/// the shards missing and those late lately, whether NATS is connected, and why it is not ready.
/// Ready when NATS is connected and no shard is missing; late shards are named but do not stop it.</summary>
public sealed record FrontHealth(int Shards, int Pages, int[] Missing, int[] Late, bool Connected, string? Error)
{
    public bool Ready => Connected && Missing.Length == 0;
}
