namespace Folio.Studio.Publish;

/// <summary>What a publish did: on success the packed bundle's figures and whether the page index was
/// rebuilt; on a fault the checker's message with the object path (<c>Content/OnPage/Button</c>) or
/// entry name it names, so the studio shows it on that item.</summary>
public sealed record PublishResult(
    bool Ok, string? Error, string? ObjectPath, string? Entry,
    int Entries, long Bytes, int Objects, bool IndexRebuilt, long PackMilliseconds, long IndexMilliseconds);
