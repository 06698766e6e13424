namespace Folio.Engine.Effects;

/// <summary>Where text sits relative to its object's origin (3D text) or inside its rectangle (UI labels).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
