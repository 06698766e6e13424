namespace Folio.Components.Recognition;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;

/// <summary>
/// Shows a picture from the web on a printed surface: when it starts, it downloads the PNG or JPEG at
/// <see cref="url"/> and puts it on its own object's mesh renderer as the main texture of that renderer's
/// own material (no other renderer changes), so the picture can change on the server (a price list).
/// Main thread only.
/// </summary>
/// <remarks>
/// <para>The picture is outside input: it is bounded in bytes as downloaded and in size as decoded, and
/// decoded by the engine's picture decoder (<see cref="Engine.Http.ImageRequest"/>). A failed download
/// (an HTTP error such as 404, a network fault, a body that is not a picture, one that is too large) is
/// an error in the log naming the address, and the surface stays exactly as it was.</para>
/// <para>The default address is the price list of the sample content server: the path "/prices1.png" on
/// the app's embedded server at its usual origin.</para>
/// <para>The texture it made is freed when the component is destroyed.</para>
/// </remarks>
public sealed class WebTextureQARN : Component
{
    /// <summary>The sample content server's price list.</summary>
    public const string DefaultUrl = "http://127.0.0.1:8765/prices1.png";

    /// <summary>Address of the picture.</summary>
    public string url = DefaultUrl;

    private Texture? _texture;

    /// <summary>The texture the picture was loaded into, once it arrived.</summary>
    public Texture? Picture => _texture;

    protected override void OnStart() => StartRoutine(LoadPicture());

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
    }

    private IEnumerator LoadPicture()
    {
        var request = World.Http.RequestImage(url);
        try
        {
            yield return request.Send();
            if (request.Error is { } error)
            {
                Log.Error($"{this}: the picture {url} could not be loaded: {error}; the surface stays as it was");
                yield break;
            }
            var renderer = GetComponent<MeshRenderer>();
            if (renderer is null)
            {
                Log.Error($"{this}: no MeshRenderer on {SceneObject} to show {url}");
                yield break;
            }
            var texture = request.ToTexture(url);
            if (texture is null) yield break;
            _texture?.Release();
            _texture = texture;
            renderer.material.mainTexture = texture;
        }
        finally
        {
            request.Release();
        }
    }
}
