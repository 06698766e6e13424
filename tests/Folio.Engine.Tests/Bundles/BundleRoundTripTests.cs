/*
 * Follows one bundle from source folder to live scene and compares the result with the values
 * written into it. The first test packs PageManifest and PageFiles into the server's folder,
 * downloads the bundle through Fetcher and checks the tree, its settings and each kind of asset.
 * The second loads the same bundle straight from bytes and checks that its templates stay out of
 * the scene until something is instantiated. Expected numbers come from the manifest and from the
 * generators in BundleSource, so a change there has to be matched here.
 */
namespace Folio.Engine.Tests.Bundles;

using System.Numerics;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

/// <summary>Pack, serve on loopback, download in a routine, instantiate, and read back the tree.</summary>
public sealed class BundleRoundTripTests : IAsyncLifetime, IDisposable
{
    private readonly BundleSource _source = new();
    private LoopbackServer _server = null!;

    /// <summary>
    /// Also packed by the unload tests. The cover picture is used twice, by the surface and by its
    /// material, so sharing can be checked. Quad refers to Label, which is declared after it, so
    /// the reference has to resolve forwards. The colour's alpha 80 is 128 of 255, about 0.502,
    /// which passes as 0.5 at two decimals.
    /// </summary>
    public const string PageManifest = """
    { "format": 1, "main": "Page",
      "materials": { "Cover": { "color": "#FF000080", "mainTexture": { "asset": "pics/cover.png" }, "unlit": true } },
      "assets": {
        "Page": { "name": "Page", "position": [0, 0, 1], "rotation": [0, 90, 0], "children": [
          { "name": "Quad", "scale": [2, 2, 2], "components": [ { "type": "Surface", "settings": {
              "speed": 2.5, "label": "hello", "picture": { "asset": "pics/cover.png" }, "model": { "asset": "tri.gltf" },
              "material": { "asset": "Cover" }, "sound": { "asset": "beep.wav" }, "clip": { "asset": "clip.mp4" },
              "target": { "ref": "Page/Label" } } } ] },
          { "name": "Label", "active": false } ] },
        "Spare": { "name": "Spare", "components": [ { "type": "Surface", "settings": { "speed": 7 } } ] } } }
    """;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _source.Dispose();

    private Dictionary<string, byte[]> PageFiles() => new()
    {
        ["pics/cover.png"] = BundleSource.Png(4, 3),
        ["tri.gltf"] = BundleSource.GltfTriangle(),
        ["beep.wav"] = BundleSource.Wav(),
        ["clip.mp4"] = _source.Mp4(),
    };

    [Fact]
    public void Bundle_PackedServedAndRequested_InstantiatesTreeWithSettingsAndAssets()
    {
        _source.Pack("page", PageManifest, PageFiles(), outFolder: _server.Folder);
        using var world = Frames.NewWorld(_source.Root);
        var anchor = world.CreateObject("Anchor");
        // The offset makes local and world positions differ, so the later check on LocalPosition
        // shows that parenting leaves the manifest's own value alone.
        anchor.Transform.LocalPosition = new Vector3(10, 0, 0);

        var fetcher = Fetcher.Run(world, _server.Url("page.bundle"), parent: anchor);

        Assert.Null(fetcher.Error);
        var bundle = fetcher.Bundle!;
        Assert.Equal(["Page", "Spare"], bundle.AssetNames);
        Assert.Equal(1f, fetcher.Request!.Progress);
        var page = fetcher.Instance!;
        Assert.Same(anchor.Transform, page.Transform.Parent);
        Assert.True(page.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, 1), page.Transform.LocalPosition);
        Assert.Equal(90f, page.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(["Quad", "Label"], page.Transform.Children.Select(c => c.SceneObject.Name));

        var quad = page.Transform.Find("Quad")!.SceneObject;
        var surface = quad.GetComponent<Surface>()!;
        Assert.Equal(new Vector3(2, 2, 2), quad.Transform.LocalScale);
        Assert.Equal((2.5f, "hello"), (surface.speed, surface.label));
        Assert.Same(page.Transform.Find("Label")!.SceneObject, surface.target); // points into the copy, not the template
        Assert.False(surface.target!.ActiveSelf);

        Assert.Equal((4, 3), (surface.picture!.Width, surface.picture.Height));
        // Pixel (3, 2) of a picture 4 wide is number 2 * 4 + 3 = 11, so its four bytes start at
        // 44. BundleSource.Png writes (x, y, 7, 255), which gives 3, 2, 7, 255.
        Assert.Equal(new byte[] { 3, 2, 7, 255 }, surface.picture.Pixels.AsSpan((2 * 4 + 3) * 4, 4).ToArray()); // pixel (3, 2), rows from the top
        Assert.Same(surface.picture, surface.material!.mainTexture);
        Assert.Equal(0.5f, surface.material.color.A, 2);
        Assert.True(surface.material.unlit);

        // the glTF triangle lies at z = 1, right-handed: it arrives at z = -1 with its winding reversed
        Assert.Equal([new Vector3(0, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 1, -1)], surface.model!.Vertices);
        Assert.Equal([0, 2, 1], surface.model.SubMeshes.Single());
        Assert.True(FacesLikeTheBuiltInCube(surface.model, 0, front: new Vector3(0, 0, -1)), "the model's front faces wind against the engine's convention");
        // The file stores (0, 1), (1, 1), (0, 0), and each v becomes 1 - v.
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)], surface.model.TexCoords); // flipped to (0, 0) at the bottom left
        // The glTF file holds only positions and uvs, so these normals come from the loader.
        Assert.All(surface.model.Normals, n => Assert.Equal(-1f, n.Z, 3));

        Assert.Equal("wav", surface.sound!.Format);
        var clipFile = Path.GetFileName(surface.clip!.Path);
        Assert.True(File.Exists(surface.clip.Path));
        Assert.Equal(Path.GetFullPath(world.Bundles.VideoFolder), Path.GetDirectoryName(surface.clip.Path));
        // The name on disk is 32 hex digits, not the entry's own name clip.mp4.
        Assert.Matches("^[0-9a-f]{32}\\.mp4$", clipFile);

        // Fetcher has already released its request, yet the bundle can still make copies. This one
        // has no parent and becomes a root, and with the page it makes two instances.
        var spare = bundle.Instantiate("Spare");
        Assert.Null(spare.Transform.Parent);
        Assert.Contains(spare, world.Roots);
        Assert.Equal(7f, spare.GetComponent<Surface>()!.speed);
        Assert.Equal(2, bundle.Instances.Count);
    }

    /// <summary>True when triangle <paramref name="triangle"/> winds towards <paramref name="front"/> the way
    /// the engine's built-in cube winds towards its outward normals.</summary>
    private static bool FacesLikeTheBuiltInCube(Mesh mesh, int triangle, Vector3 front)
    {
        // The cross product of two edges points to one side or the other depending on the winding;
        // its dot product with the outward direction gives the sign. For the loaded triangle, (0,
        // 1, 0) x (1, 0, 0) = (0, 0, -1), and the dot with the front (0, 0, -1) is 1.
        static float Facing(Mesh m, int t, Vector3 outward)
        {
            var i = m.SubMeshes[0].AsSpan(t * 3, 3);
            return Vector3.Dot(Vector3.Cross(m.Vertices[i[1]] - m.Vertices[i[0]], m.Vertices[i[2]] - m.Vertices[i[0]]), outward);
        }
        var cube = Folio.Engine.Rendering.MeshShapes.Cube();
        var cubeFirst = cube.SubMeshes[0][0];
        // Only the signs are compared, so the test need not know which winding the engine calls
        // front, and a triangle without area does not match.
        return MathF.Sign(Facing(mesh, triangle, front)) == MathF.Sign(Facing(cube, 0, cube.Normals[cubeFirst]));
    }

    [Fact]
    public void Templates_AfterLoading_StayDormantAndOutsideTheScene()
    {
        var file = _source.Pack("page", PageManifest, PageFiles());
        using var world = Frames.NewWorld(_source.Root);

        var bundle = world.Bundles.Load(File.ReadAllBytes(file), "page");
        // Gives the templates a frame in which they could wrongly wake and write to the log.
        world.Frame(1 / 60f);

        Assert.Empty(world.Roots);
        Assert.False(bundle.MainAsset.ActiveInHierarchy);
        Assert.Null(bundle.LoadAsset("Nothing"));
        Assert.Empty(world.Log.Lines);
        bundle.Instantiate();
        // Quad is the only object in Page with a component, and Spare was not instantiated, so one
        // line is expected.
        Assert.Equal(["Quad:create"], world.Log.Lines.Select(l => l.Text));
    }
}
