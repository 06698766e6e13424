namespace Folio.Components.Panorama;

using Folio.Engine.Components;

/// <summary>A marker with no settings and no behaviour, kept so that content naming it still loads.</summary>
public sealed class ToARCamera : Component
{
}
