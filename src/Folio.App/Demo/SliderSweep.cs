namespace Folio.App.Demo;

using Folio.Engine.Components;
using Folio.Engine.UI;

/// <summary>Moves the slider on its object back and forth across its range, one sweep per <see cref="period"/>
/// seconds.</summary>
public sealed class SliderSweep : Component
{
    public float period = 4f;

    private UiSlider? _slider;

    protected override void OnStart()
    {
        _slider = GetComponent<UiSlider>();
        if (_slider is null) Log.Error($"{this}: there is no slider on its object");
    }

    protected override void OnFrame()
    {
        if (_slider is null || period <= 0) return;
        float phase = World.Time.Time % period / period;
        _slider.value = _slider.minValue + (phase < 0.5f ? phase * 2 : 2 - phase * 2) * (_slider.maxValue - _slider.minValue);
    }
}
