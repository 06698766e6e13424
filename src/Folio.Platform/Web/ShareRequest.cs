namespace Folio.Platform.Web;

/// <summary>What the share sheet offers: a subject, the text (usually an address) and the sheet's title.</summary>
public sealed class ShareRequest
{
    public string Subject { get; set; } = "";
    public string Text { get; set; } = "";
    public string Title { get; set; } = "";
}
