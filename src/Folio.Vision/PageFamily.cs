namespace Folio.Vision;

/// <summary>Kinds of printed page that <see cref="PageGenerator"/> draws, each hard for recognition in
/// its own way.</summary>
public enum PageFamily
{
    /// <summary>A magazine page of its own: masthead, headline, pictures, text and colour blocks.</summary>
    Magazine,

    /// <summary>Pages of one magazine template: the same masthead and layout, another headline, pictures
    /// and text for each variant.</summary>
    Template,

    /// <summary>A few large flat-coloured shapes on plain paper; the variants of one seed share the shapes
    /// and differ only in their colours.</summary>
    FlatColour,

    /// <summary>A repeating pattern (a tiled motif) over the page, with a small title panel.</summary>
    Pattern,

    /// <summary>A full-bleed photograph with a caption band.</summary>
    Photo,

    /// <summary>Running text: a headline, a standfirst, columns of body text and one small picture; most
    /// of the page is lettering that every page of its kind shares.</summary>
    Text,

    /// <summary>A magazine page whose pictures are parts of real photographs (see
    /// <see cref="Rendering.PhotoLibrary"/>): a large one and a smaller one among columns of text.</summary>
    RealPhoto,
}
