namespace Folio.Vision;

/// <summary>The searches a recognizer makes in a picture: the first, at the picture's own size, and the
/// second ones, made when the first verifies no page (at twice the size for a small or far page, at half
/// the size for a blurred one).</summary>
[Flags]
public enum RecognitionLooks
{
    First = 1,
    Second = 2,
    All = First | Second,
}
