namespace Folio.Engine.UI;

using Folio.Engine.Events;
using Folio.Engine.Geometry;

/// <summary>
/// A horizontal bar showing <see cref="value"/> between <see cref="minValue"/> and <see cref="maxValue"/>
/// (0 to 1 unless authored otherwise): its colour is the track, <see cref="fillColor"/> the filled part.
/// When <see cref="interactable"/>, dragging on it sets the value and fires <see cref="onValueChanged"/>;
/// values set in code fire nothing.
/// </summary>
public sealed class UiSlider : UiGraphic
{
    public float value;
    public float minValue;
    public float maxValue = 1;
    public Color fillColor = new(0.2f, 0.6f, 1f);
    public Color handleColor = Color.White;
    public bool showHandle = true;
    public bool interactable;
    public EventList onValueChanged = new();

    public UiSlider() => color = new Color(0.25f, 0.25f, 0.28f);

    /// <summary>The value as a fraction of the range, clamped to 0..1.</summary>
    public float Fraction => maxValue <= minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);

    internal void DragTo(float fraction)
    {
        var v = minValue + Math.Clamp(fraction, 0, 1) * (maxValue - minValue);
        if (v == value) return;
        value = v;
        onValueChanged.Invoke(Log);
    }
}
