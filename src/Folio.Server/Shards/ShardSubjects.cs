namespace Folio.Server.Shards;

using Folio.Vision;

/// <summary>
/// How the front end and the shards speak on NATS. Shard K of a split into N answers queries on
/// <c>folio.recognize.N.K</c> and pings on <c>folio.ping.N.K</c>, its replicas in the queue group
/// <c>folio.shard.N.K</c>, so NATS hands each request to one replica and stops asking one that is gone.
/// The split's size is part of every subject: a front end of three shards never hears a shard of four.
/// A query's request is the picture's bytes as the client sent them; the reply's body is the answer's JSON
/// exactly as the single service writes it, with <see cref="StatusHeader"/> (its HTTP status) and, for a
/// page, <see cref="AgreeingHeader"/> (how many feature matches agree on the page's outline).
/// A query may carry <see cref="LooksHeader"/>, naming the recognizer's searches it asks for (a round of
/// <see cref="RecognitionRounds"/>): <see cref="FirstLook"/>, <see cref="FirstAndMiddleLook"/> or
/// <see cref="SecondLook"/>; without it the shard makes them all, as the single service does. The reply to
/// a query then carries <see cref="VerifiedHeader"/>: how many pages the searches verified, named or not.
/// A ping's reply is <c>{"pages": N}</c>.
/// </summary>
public static class ShardSubjects
{
    public const string StatusHeader = "Folio-Status";

    public const string AgreeingHeader = "Folio-Agreeing";

    public const string LooksHeader = "Folio-Looks";

    public const string FirstLook = "first";

    public const string FirstAndMiddleLook = "first-middle";

    public const string SecondLook = "second";

    public const string VerifiedHeader = "Folio-Verified";

    /// <summary>The searches a query's <see cref="LooksHeader"/> asks for; all of them without one, none
    /// (null) for a value that names none.</summary>
    public static RecognitionLooks? Looks(string? header) => header switch
    {
        null or "" => RecognitionLooks.All,
        FirstLook => RecognitionLooks.First,
        FirstAndMiddleLook => RecognitionLooks.FirstAndMiddle,
        SecondLook => RecognitionLooks.Second,
        _ => null,
    };

    /// <summary>The header value that asks for <paramref name="looks"/>.</summary>
    public static string Header(RecognitionLooks looks) => looks switch
    {
        RecognitionLooks.First => FirstLook,
        RecognitionLooks.FirstAndMiddle => FirstAndMiddleLook,
        RecognitionLooks.Second => SecondLook,
        _ => throw new ArgumentOutOfRangeException(nameof(looks), "every search is asked for without the header"),
    };

    public static string Recognize(int count, int shard) => $"folio.recognize.{count}.{shard}";

    public static string Ping(int count, int shard) => $"folio.ping.{count}.{shard}";

    public static string QueueGroup(int count, int shard) => $"folio.shard.{count}.{shard}";
}
