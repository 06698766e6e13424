namespace Folio.App.Demo;

using Folio.Engine.Components;

/// <summary>Writes <see cref="message"/> to the log when the pointer goes down on its object's collider;
/// <see cref="Say"/> lets buttons and event lists write a line too.</summary>
public sealed class TapLogger : Component
{
    public string message = "Tapped";

    protected override void OnPointerDown() => Log.Info(message);

    public void Say(string text) => Log.Info(text);
}
