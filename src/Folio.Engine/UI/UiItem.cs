namespace Folio.Engine.UI;

using Folio.Engine.Rendering;

/// <summary>One graphic of the UI layer as laid out this frame: where it is and the tint it draws with.</summary>
public readonly record struct UiItem(UiGraphic Graphic, ScreenRect Rect, float Scale, Geometry.Color Tint);
