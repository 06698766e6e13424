namespace Folio.Platform.AR;

/// <summary>Why the cloud-recognition component could not start; handed to its init-error event and
/// logged by name.</summary>
public enum RecognitionInitError
{
    /// <summary>The service address setting is empty or not an absolute http or https address.</summary>
    BadServiceAddress,

    /// <summary>No answer from the service within the start-up time (refused, unreachable or silent).</summary>
    ServiceUnreachable,

    /// <summary>The service answered but was still loading its page index when the start-up time ran out.</summary>
    ServiceNotReady,

    /// <summary>The service reported that it could not load its page index.</summary>
    ServiceFailed,

    /// <summary>The service answered something that is not a recognition service's health answer.</summary>
    UnexpectedAnswer,
}
