namespace Folio.Engine.Rendering;

/// <summary>The sorting layers every scene has, in drawing order.</summary>
public static class SortingLayers
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string Foreground = "Foreground";

    public static IReadOnlyList<string> All { get; } = [Background, Default, Foreground];

    /// <summary>The layer's position in drawing order, or -1 for a name that is not a layer.</summary>
    public static int IndexOf(string? name) => name switch
    {
        Background => 0,
        Default => 1,
        Foreground => 2,
        _ => -1,
    };
}
