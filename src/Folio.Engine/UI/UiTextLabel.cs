namespace Folio.Engine.UI;

using Folio.Engine.Effects;

/// <summary>A line or lines of text in its rectangle, in the UI font at <see cref="fontSize"/> UI units,
/// wrapped at the rectangle's width when <see cref="wrap"/> is set.</summary>
public sealed class UiTextLabel : UiGraphic
{
    public string text = "";
    public float fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;

    public UiTextLabel() => raycastTarget = false;
}
