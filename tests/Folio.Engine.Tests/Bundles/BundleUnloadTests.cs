/*
 * Loads bundles straight from bytes, with no server, and checks how long their assets live after
 * an unload, a quit or a dispose. Textures, models and video files belong to the bundle and are
 * shared by its copies, so the tests hold on to a Surface from a copy and later ask whether its
 * assets were released. Destroyed objects are checked only after a further world.Frame, so that
 * step has to stay between a destroy and its check.
 */
namespace Folio.Engine.Tests.Bundles;

using Folio.Engine.Scene;

/// <summary>Unloading one bundle keeps what was made from it; unloading all destroys it and frees every asset.</summary>
public sealed class BundleUnloadTests : IDisposable
{
    private readonly BundleSource _source = new();

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Each name gets its own source folder and output file, so two bundles can exist side by side.
    /// The clip is made once per test and then reused.
    /// </summary>
    private byte[] PageBundle(string name) => File.ReadAllBytes(_source.Pack(name, BundleRoundTripTests.PageManifest, new Dictionary<string, byte[]>
    {
        ["pics/cover.png"] = BundleSource.Png(4, 3),
        ["tri.gltf"] = BundleSource.GltfTriangle(),
        ["beep.wav"] = BundleSource.Wav(),
        ["clip.mp4"] = _source.Mp4(),
    }));

    /// <summary>
    /// Works only for copies of Page, since it relies on the Quad child.
    /// </summary>
    private static Surface SurfaceOf(SceneObject page) => page.Transform.Find("Quad")!.SceneObject.GetComponent<Surface>()!;

    [Fact]
    public void Unload_KeepingInstances_TheyWorkUntilTheLastIsGoneThenAssetsAreFreed()
    {
        using var world = Frames.NewWorld(_source.Root);
        var bundle = world.Bundles.Load(PageBundle("page"), "page");
        var first = bundle.Instantiate();
        var second = bundle.Instantiate("Page");
        var surface = SurfaceOf(first);
        // Fetched before the unload because LoadAsset throws afterwards; the reference itself
        // stays usable.
        var template = bundle.MainAsset;

        bundle.Unload();
        world.Frame(1 / 60f);
        var third = world.Instantiate(template); // a template already loaded stays usable while copies live

        Assert.False(bundle.IsLoaded);
        Assert.Empty(world.Bundles.Loaded);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("Page"));
        Assert.False(first.IsGone() || second.IsGone());
        Assert.False(surface.picture!.IsReleased || surface.model!.IsReleased);
        Assert.True(File.Exists(surface.clip!.Path));
        // The copies share one texture, as do the picture and the material within each copy, so
        // the count is 1 and not one per use.
        Assert.Equal(1, world.Bundles.LiveTextureCount);

        world.Destroy(first);
        world.Destroy(second);
        world.Frame(1 / 60f);
        Assert.False(surface.picture.IsReleased); // the third copy still uses it
        Assert.Same(surface.picture, SurfaceOf(third).picture);

        world.Destroy(third);
        world.Frame(1 / 60f);
        Assert.True(surface.picture.IsReleased && surface.model.IsReleased);
        Assert.True(template.IsGone());
        Assert.False(File.Exists(surface.clip.Path));
        Assert.Equal(0, world.Bundles.LiveTextureCount);
    }

    [Fact]
    public void UnloadAll_DestroysEveryObjectMadeFromBundlesAndFreesTheirAssets()
    {
        using var world = Frames.NewWorld(_source.Root);
        var a = world.Bundles.Load(PageBundle("a"), "a");
        var b = world.Bundles.Load(PageBundle("b"), "b");
        var anchor = world.CreateObject("Anchor");
        var underAnchor = a.Instantiate(anchor);
        var atRoot = b.Instantiate();
        var byWorld = world.Instantiate(b.MainAsset); // made without the bundle's own call: still its copy
        // Copies only a child of a template, and through the world, so ownership must be known for
        // objects below the template's root as well.
        var ofChild = world.Instantiate(a.MainAsset.Transform.Find("Label")!.SceneObject, anchor);
        // Taken while the trees still stand; their asset fields are read after the objects have
        // been destroyed.
        var assets = new[] { SurfaceOf(underAnchor), SurfaceOf(atRoot) };

        world.Bundles.UnloadAll();
        // Checked before the frame: UnloadAll frees the assets within the call, while the objects
        // are checked a frame later.
        Assert.All(assets, s => Assert.True(s.picture!.IsReleased && s.model!.IsReleased));
        world.Frame(1 / 60f);

        Assert.Empty(world.Bundles.Loaded);
        Assert.All(new[] { underAnchor, atRoot, byWorld, ofChild }, o => Assert.True(o.IsGone()));
        Assert.False(anchor.IsGone());
        Assert.Equal(["Anchor"], world.Roots.Select(r => r.Name));
        Assert.All(assets, s => Assert.False(File.Exists(s.clip!.Path)));
        Assert.Equal(0, world.Bundles.LiveTextureCount);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void QuitOrDispose_FreesEveryBundle_AndDeletesItsVideoFiles(bool unloadedKeepingACopy, bool dispose)
    {
        using var world = Frames.NewWorld(_source.Root);
        var bundle = world.Bundles.Load(PageBundle("page"), "page");
        var surface = SurfaceOf(bundle.Instantiate());
        // After this the bundle is no longer in Loaded but its assets live on for the copy, so
        // shutting down has to reach them by another way than that list.
        if (unloadedKeepingACopy) bundle.Unload();
        world.Frame(1 / 60f);
        Assert.True(File.Exists(surface.clip!.Path));

        // When Dispose is called here, the using declaration calls it a second time at the end, so
        // the world must accept both calls.
        if (dispose) world.Dispose();
        else world.Quit();
        // No frame runs in between, so the files must be deleted by the time the call returns.
        Assert.False(File.Exists(surface.clip.Path));
        Assert.True(surface.picture!.IsReleased && surface.model!.IsReleased);
        Assert.Empty(world.Bundles.Loaded);
    }

    [Fact]
    public void Unload_Bundle_NothingInTheWorldKeepsItAlive()
    {
        using var world = Frames.NewWorld(_source.Root);
        var bytes = PageBundle("page");

        var gone = LoadUseAndUnload(world, bytes);
        // Lets the world finish with the destroyed copy before reachability is measured.
        world.Frame(1 / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection may only queue finalizers; once they have run, this one can take
        // the objects they were holding.
        GC.Collect();

        Assert.False(gone.IsAlive, "an unloaded bundle is still reachable from the world");
    }

    /// <summary>
    /// Kept out of line so that the bundle's local dies with this method's stack frame. Inlined
    /// into the test, it could stay reachable there and make the check fail for no fault of the
    /// world.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadUseAndUnload(World world, byte[] bytes)
    {
        var bundle = world.Bundles.Load(bytes, "page");
        world.Instantiate(bundle.MainAsset);
        world.Frame(1 / 60f);
        // Destroys the copy too, since a living copy keeps the bundle's assets in use.
        bundle.Unload(destroyInstances: true);
        return new WeakReference(bundle);
    }
}
