namespace Folio.Platform.AR;

/// <summary>What one query found: a page, no page, or an error.</summary>
internal sealed record QueryAnswer(SearchResult? Match, RecognitionQueryError? Error, string Detail)
{
    public static readonly QueryAnswer NoMatch = new(null, null, "");

    public static QueryAnswer Found(SearchResult match) => new(match, null, "");

    public static QueryAnswer Failed(RecognitionQueryError error, string detail) => new(null, error, detail);
}
