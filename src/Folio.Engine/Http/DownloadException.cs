namespace Folio.Engine.Http;

/// <summary>A download that failed; the message is the plain reason, naming the address.</summary>
public sealed class DownloadException(string message, Exception? inner = null) : Exception(message, inner);
