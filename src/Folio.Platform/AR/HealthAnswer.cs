/*
 * Carries a health check's outcome to CloudRecognition's start-up, where Ready lets scanning begin
 * and any other final state becomes an init error.
 */
namespace Folio.Platform.AR;

/// <summary>What one health check found.</summary>
internal sealed record HealthAnswer(HealthState State, int Pages, string Detail)
{
    /// <summary>
    /// Not final: start-up polls again, and reports ServiceNotReady only if this is still the
    /// answer at the deadline.
    /// </summary>
    public static readonly HealthAnswer Loading = new(HealthState.Loading, 0, "the service is loading its page index");

    public static HealthAnswer Ready(int pages) => new(HealthState.Ready, pages, "");

    public static HealthAnswer Failed(string detail) => new(HealthState.Failed, 0, detail);

    /// <summary>
    /// Retried until the deadline like Loading, whereas Failed and Unexpected end the wait at once.
    /// </summary>
    public static HealthAnswer Unreachable(string detail) => new(HealthState.Unreachable, 0, detail);

    public static HealthAnswer Unexpected(string detail) => new(HealthState.Unexpected, 0, detail);
}
