namespace Folio.Engine.Geometry;

/// <summary>A rectangle in normalised screen units, (0, 0) at the bottom left and (1, 1) at the top right.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}
