namespace Folio.Vision.Rendering;

/// <summary>Which of the two sets a photograph of the <see cref="PhotoLibrary"/> belongs to: the one
/// the recogniser is tuned on, or the one its figures are read on. No photograph is in both.</summary>
public enum PhotoSet
{
    Tuning,
    Evaluation,
}
