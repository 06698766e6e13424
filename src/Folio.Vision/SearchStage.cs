namespace Folio.Vision;

/// <summary>The stages of a recogniser's search, in the order a picture goes through them. Each stage
/// after <see cref="First"/> runs only while the stages before it left the picture without a sure
/// answer (see <c>PageRecognizer.Search</c>); <see cref="Name"/> always ends the search.</summary>
public enum SearchStage
{
    /// <summary>The picture's features, and the visual words they fall in.</summary>
    Extract,

    /// <summary>The index's best candidates verified on the picture's features.</summary>
    First,

    /// <summary>Candidates, and the pages that look most like what they hold, laid on the page outlines
    /// the picture's edges show.</summary>
    Outlines,

    /// <summary>The outlines under the picture's centre seen head-on: their own features searched.</summary>
    HeadOn,

    /// <summary>An outline under the centre of about a page's proportions lying across the picture cut
    /// as a row of two pages.</summary>
    Rows,

    /// <summary>Outlines the picture's border cuts, completed beyond it.</summary>
    CutOutlines,

    /// <summary>The middle of the picture searched on its own, enlarged.</summary>
    Middle,

    /// <summary>The whole picture at twice its size (a small or far page).</summary>
    Enlarged,

    /// <summary>Of the pages verified, the one aimed at or its twin; its outline drawn out and laid on the
    /// page's edges.</summary>
    Name,
}
