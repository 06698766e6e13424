namespace Folio.Engine.Rendering;

using Folio.Engine.Components;

/// <summary>
/// Anything the host draws for a scene object: mesh and sprite renderers, 3D text, particles, and the UI
/// layer's graphics. A disabled renderer is not drawn. Renderers draw in the order of their sorting layer
/// (<see cref="SortingLayers"/>: "Background", then "Default", then "Foreground"), then of
/// <see cref="sortingOrder"/>; 3D renderers of one layer and order draw opaque first, then transparent ones
/// from the farthest to the nearest; UI graphics of one layer and order keep their place in the tree.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Name of the sorting layer; an unknown name draws as "Default" and is logged once.</summary>
    public string sortingLayerName = SortingLayers.Default;

    /// <summary>Order inside the sorting layer; higher draws later (on top).</summary>
    public int sortingOrder;

    private string? _warnedLayer;

    /// <summary>Position of <see cref="sortingLayerName"/> in the layer list.</summary>
    public int SortingLayerIndex
    {
        get
        {
            var index = SortingLayers.IndexOf(sortingLayerName);
            if (index >= 0) return index;
            if (_warnedLayer != sortingLayerName)
            {
                _warnedLayer = sortingLayerName;
                Log.Warning($"{this}: there is no sorting layer named '{sortingLayerName}'; it draws on \"{SortingLayers.Default}\"");
            }
            return SortingLayers.IndexOf(SortingLayers.Default);
        }
    }

    /// <summary>Shown when enabled and on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
