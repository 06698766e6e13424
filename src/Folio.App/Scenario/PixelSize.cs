namespace Folio.App.Scenario;

/// <summary>A size on the screen in whole pixels, written <c>[width, height]</c>; both more than 0.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}
