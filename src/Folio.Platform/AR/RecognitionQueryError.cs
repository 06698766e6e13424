namespace Folio.Platform.AR;

/// <summary>Why one recognition query failed; handed to the update-error event and logged by name.
/// Scanning goes on after any of them: the next query is sent at the next interval.</summary>
public enum RecognitionQueryError
{
    /// <summary>The connection to the service failed.</summary>
    ServiceUnreachable,

    /// <summary>The service did not answer within the request time.</summary>
    TimedOut,

    /// <summary>The service refused the picture (too large, or not a picture it could read).</summary>
    FrameRejected,

    /// <summary>The service failed while answering (a server error, or it was not ready).</summary>
    ServiceFailed,

    /// <summary>The service could not search its whole index in time (a split index with a part that did
    /// not answer): the page may be in view, so this is not "no page"; the next query asks again.</summary>
    PartialAnswer,

    /// <summary>The answer was not the recognition answer the client expects.</summary>
    UnexpectedAnswer,
}
