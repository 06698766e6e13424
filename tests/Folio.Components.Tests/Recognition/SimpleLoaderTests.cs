/*
 * Runs the simple loader and the web texture through real downloads from ContentServer and checks
 * the objects, positions and pictures that result. Scene builds a world with the test's own cache
 * folder, Loader writes the scene text for the loader component, and FramesUntil steps frames
 * until a download shows its effect. The loader hands its result out through the static
 * mBundleInstance, which the tests wait on.
 */
namespace Folio.Components.Tests.Recognition;

using System.Numerics;
using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>The simple content loader and the web texture, against the real content server.</summary>
[Collection(ClassWideState.Name)]
public sealed class SimpleLoaderTests : IDisposable
{
    private readonly ContentServer _server;
    /// <summary>
    /// A new folder for each test instance, so a file cached by one test cannot answer the download
    /// of another.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "folio-simple-loader-tests", Guid.NewGuid().ToString("N"));

    public SimpleLoaderTests(ContentServer server)
    {
        _server = server;
        _server.CloseGates();
        // The waits end as soon as mBundleInstance holds a live object, so it must not carry one
        // over from an earlier test.
        SimpleInstantiateQARN.ForgetClassWide();
    }

    public void Dispose()
    {
        // The folder is missing when a test cached nothing, which is fine; other errors still
        // surface.
        try { Directory.Delete(_cache, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private ContentScene Scene(string objects, long maxImageBytes = 0)
    {
        var s = new ContentScene(objects, buildIndex: 0);
        // The HTTP settings go in before the first frame, since the web texture starts its
        // download without being called. A maxImageBytes of 0 keeps the world's own limit.
        s.World.Http.Cache.Folder = _cache;
        s.World.Http.Timeout = TimeSpan.FromSeconds(20);
        if (maxImageBytes > 0) s.World.Http.MaxImageBytes = maxImageBytes;
        s.Frames();
        return s;
    }

    private static void FramesUntil(ContentScene s, Func<bool> done, string what)
    {
        // Downloads take real time whatever the frame clock says, so the limit is measured in real
        // seconds. Its 15 seconds are below the 20 of the HTTP timeout, so a stalled download
        // fails here with the name of what was awaited.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 15) throw new TimeoutException("gave up waiting for " + what);
            s.Frames();
            Thread.Yield();
        }
    }

    /// <summary>
    /// The extra text lands right behind the BundleURL value, so it must start with a comma to keep
    /// the JSON valid.
    /// </summary>
    private string Loader(string bundle, string extra = "") => $$"""
      { "name": "Target", "position": [0.2, 0.1, 1], "scale": [0.5, 0.5, 0.5] },
      { "name": "Loader", "components": [ { "type": "SimpleInstantiateQARN", "settings": {
          "BundleURL": "{{_server.UrlOf(bundle)}}" {{extra}} } } ] }
    """;

    [Fact]
    public void DelayStartScript_AddressChangedWithinTheDelay_DownloadsTheNewAddress()
    {
        using var s = Scene(Loader("a.bundle"));
        var loader = s.Get<SimpleInstantiateQARN>("Loader");
        loader.DelayStartScript();
        s.Frames(2);
        // Two frames are still within the delay. The loader reads the address only when the delay
        // is over, so b.bundle is fetched.
        loader.ContentBundleURLField(_server.UrlOf("b.bundle"));
        FramesUntil(s, () => !SimpleInstantiateQARN.mBundleInstance.IsGone(), "the simple loader's instance");
        Assert.NotNull(SimpleInstantiateQARN.mBundleInstance!.Transform.Find("b.bundle"));
        Assert.True(SimpleInstantiateQARN.mBundleInstance.ActiveSelf);
    }

    [Fact]
    public void DelayStartScript_TwoRuns_LeaveTwoInstancesUnderTheTargetAtItsPosition()
    {
        using var s = Scene(Loader("a.bundle", """, "TargetCenter": { "ref": "Target" }"""));
        var loader = s.Get<SimpleInstantiateQARN>("Loader");
        loader.DelayStartScript();
        FramesUntil(s, () => !SimpleInstantiateQARN.mBundleInstance.IsGone(), "the first instance");
        // The second run replaces the static reference, so the first instance is kept here to show
        // later that it was not destroyed.
        var first = SimpleInstantiateQARN.mBundleInstance!;
        loader.DelayStartScript();
        FramesUntil(s, () => SimpleInstantiateQARN.mBundleInstance != first, "the second instance");
        var target = s.Object("Target").Transform;
        Assert.Equal(2, target.Children.Count(c => c.SceneObject.Name == "Page"));
        Assert.False(first.IsGone());
        Assert.Equal(target.Position, SimpleInstantiateQARN.mBundleInstance!.Transform.Position);
    }

    [Fact]
    public void DelayStartScript_NamedAsset_IgnoresTheTarget()
    {
        // The space after "Extra" keeps its closing quote apart from the three that end the raw
        // string.
        using var s = Scene(Loader("named.bundle", """, "TargetCenter": { "ref": "Target" }, "AssetName": "Extra" """));
        s.Get<SimpleInstantiateQARN>("Loader").DelayStartScript();
        FramesUntil(s, () => !SimpleInstantiateQARN.mBundleInstance.IsGone(), "the named asset's instance");
        var made = SimpleInstantiateQARN.mBundleInstance!;
        Assert.Equal("Extra", made.Name);
        Assert.Null(made.Transform.Parent);
        // The position differs from the target's (0.2, 0.1, 1), so together with the missing
        // parent it shows the target was not used.
        Assert.Equal(new Vector3(5, 0, 0), made.Transform.Position);
        Assert.Contains("I INSTANTIATED BOTTOM", s.LogTexts);
    }

    [Fact]
    public void WebTexture_Picture_BecomesTheMainTextureOfTheRenderersOwnMaterial()
    {
        using var s = Scene($$"""
          { "name": "Surface", "components": [ { "type": "MeshRenderer" },
              { "type": "WebTextureQARN", "settings": { "url": "{{_server.UrlOf(ContentServer.PictureName)}}" } } ] }
        """);
        var web = s.Get<WebTextureQARN>("Surface");
        FramesUntil(s, () => web.Picture is not null, "the picture");
        var texture = s.Get<MeshRenderer>("Surface").sharedMaterial!.mainTexture!;
        Assert.Same(web.Picture, texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Red in the first pixel and blue in the opposite corner show that the pixels arrived, not
        // just the size.
        Assert.Equal(1f, texture.GetPixel(0, 0).R, 2);
        Assert.Equal(1f, texture.GetPixel(15, 7).B, 2);
        // The default material is shared, so writing the picture into it would change other
        // surfaces too.
        Assert.NotSame(s.World.BuiltIn.DefaultMaterial, s.Get<MeshRenderer>("Surface").sharedMaterial);
    }

    [Theory]
    [InlineData("missing.png", 0)]           // 404
    [InlineData("not-a-picture.png", 0)]
    [InlineData(ContentServer.PictureName, 40)]   // more bytes than the download may have
    public void WebTexture_FailedPicture_LeavesTheSurfaceAsItWas(string file, long maxBytes)
    {
        using var s = Scene($$"""
          { "name": "Surface", "components": [ { "type": "MeshRenderer" },
              { "type": "WebTextureQARN", "settings": { "url": "{{_server.UrlOf(file)}}" } } ] }
        """, maxBytes);
        // Picture is null both before and after a failure, so only the log tells when the attempt
        // is over.
        FramesUntil(s, () => s.LogTexts.Any(t => t.Contains("could not be loaded", StringComparison.Ordinal)), "the picture's failure");
        Assert.Empty(s.Get<MeshRenderer>("Surface").sharedMaterials);
        Assert.Null(s.Get<WebTextureQARN>("Surface").Picture);
        Assert.Contains(s.LogTexts, t => t.Contains(_server.UrlOf(file), StringComparison.Ordinal));
    }
}
