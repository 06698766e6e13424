namespace Folio.Vision;

/// <summary>Which of its searches a recognizer makes in a picture. One index makes them in order, each
/// only when the ones before call for it (<see cref="All"/>): first at the picture's own size, and then,
/// unless that found a page under the picture's centre on many matches (<see cref="PageRecognizer.SureInliers"/>),
/// the searches for harder pictures. An index split into parts cannot tell from its own part whether
/// another part found the page, so the parts are asked in rounds (<see cref="RecognitionRounds"/>).</summary>
public enum RecognitionLooks
{
    /// <summary>Every search, each when the ones before call for it.</summary>
    All,

    /// <summary>The first search alone.</summary>
    First,
}
