namespace Folio.Server.Shards;

/// <summary>A shard's reply that is not one a shard writes; the message says what is wrong with it.</summary>
internal sealed class InvalidShardReplyException(string message) : Exception(message);
