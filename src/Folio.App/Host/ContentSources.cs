namespace Folio.App.Host;

/// <summary>
/// Where the app takes its pages and content from. The default is the built-in sample content, served
/// with the recognition service by the app's own server. <see cref="Server"/> names a content server and
/// recognition service of the publisher's own instead (nothing is started inside the app);
/// <see cref="PageDatabase"/> names the page database whose pages lie on the simulated desk (and, without
/// a server, the one the app's own recognition service reads); <see cref="ContentFolder"/> the folder the
/// app's own server serves in place of the sample bundles; <see cref="StartPage"/> the page the phone
/// starts over (a publisher opening the app on the page they made).
/// </summary>
internal sealed record ContentSources(Uri? Server = null, string? PageDatabase = null, string? ContentFolder = null, string? StartPage = null)
{
    public static readonly ContentSources Samples = new();

    /// <summary>True when the app serves the built-in sample content itself.</summary>
    public bool IsSamples => Server is null && PageDatabase is null && ContentFolder is null;
}
