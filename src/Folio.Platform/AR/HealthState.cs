namespace Folio.Platform.AR;

/// <summary>The state of the recognition service as one health check saw it.</summary>
internal enum HealthState { Ready, Loading, Failed, Unreachable, Unexpected }
