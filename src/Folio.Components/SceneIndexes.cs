namespace Folio.Components;

/// <summary>The build indexes of the scenes whose behaviour differs.</summary>
public static class SceneIndexes
{
    /// <summary>The scan scene, in which pages are recognised.</summary>
    public const int Scan = 1;

    /// <summary>The GP scene, in which models may face the camera.</summary>
    public const int Gp = 2;
}
