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
/// Every query carries <see cref="RemainingHeader"/>, the milliseconds the front end still waits for its
/// answer: the shard drops a query whose time is up instead of computing an answer nobody reads.
/// A query may carry <see cref="LooksHeader"/>: <see cref="FirstLook"/> asks for the recognizer's first
/// search alone (the first round of <see cref="RecognitionRounds"/>); without it the shard makes every
/// search, as the single service does.
/// A query may carry <see cref="FeaturesHeader"/>: its body then starts with that many bytes of the
/// picture's features as the front end found them (<see cref="Folio.Vision.Index.QueryFeatures"/>), the
/// picture following, so that the shard does not find them again; without it the body is the picture.
/// A query may carry <see cref="QueryHeader"/>, an id the front end draws: once the front end has its
/// answer it publishes that id on <see cref="Cancel"/>, and a shard still searching that query stops.
/// A ping's reply is <c>{"pages": N}</c>.
/// </summary>
public static class ShardSubjects
{
    public const string StatusHeader = "Folio-Status";

    public const string AgreeingHeader = "Folio-Agreeing";

    public const string LooksHeader = "Folio-Looks";

    public const string FirstLook = "first";

    public const string RemainingHeader = "Folio-Remaining";

    public const string FeaturesHeader = "Folio-Features";

    public const string QueryHeader = "Folio-Query";

    /// <summary>Characters of a <see cref="QueryHeader"/> id the front end draws (a GUID's 32 hex digits).</summary>
    public const int QueryIdLength = 32;

    /// <summary>The most bytes a query's headers take on the wire (NATS counts them in its max_payload):
    /// the version line, every header at its longest, and the closing blank line.</summary>
    public static readonly int QueryHeaderBytes = "NATS/1.0\r\n".Length + $"{LooksHeader}: {FirstLook}\r\n".Length
        + $"{RemainingHeader}: {int.MaxValue}\r\n".Length + $"{FeaturesHeader}: {int.MaxValue}\r\n".Length
        + $"{QueryHeader}: {new string('0', QueryIdLength)}\r\n".Length + "\r\n".Length;

    /// <summary>A <see cref="RemainingHeader"/> value: whole milliseconds, at least 1.</summary>
    public static string Milliseconds(TimeSpan left) =>
        Math.Clamp((long)Math.Ceiling(left.TotalMilliseconds), 1, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The time a query may still take, read from its <see cref="RemainingHeader"/>; none when
    /// it carries none (a query asked by hand), null for a value that is not a positive number.</summary>
    public static TimeSpan? Remaining(string? header) =>
        header is null ? Timeout.InfiniteTimeSpan
        : int.TryParse(header, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms > 0 ? TimeSpan.FromMilliseconds(ms) : null;

    /// <summary>The searches a query's <see cref="LooksHeader"/> asks for; all of them without one, none
    /// (null) for a value that names none.</summary>
    public static RecognitionLooks? Looks(string? header) => header switch
    {
        null or "" => RecognitionLooks.All,
        FirstLook => RecognitionLooks.First,
        _ => null,
    };

    /// <summary>The bytes of features at a query body's start, read from its <see cref="FeaturesHeader"/>:
    /// 0 when it carries none, null for a value that is not a length within <paramref name="body"/>.</summary>
    public static int? FeatureBytes(string? header, int body) =>
        header is null ? 0
        : int.TryParse(header, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 && n <= body ? n : null;

    /// <summary>Where the front end says it no longer waits for a query: every replica of every shard of the split hears it.</summary>
    public static string Cancel(int count) => $"folio.cancel.{count}";

    public static string Recognize(int count, int shard) => $"folio.recognize.{count}.{shard}";

    public static string Ping(int count, int shard) => $"folio.ping.{count}.{shard}";

    public static string QueueGroup(int count, int shard) => $"folio.shard.{count}.{shard}";
}
