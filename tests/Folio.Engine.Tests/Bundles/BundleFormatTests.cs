/*
 * Checks what the bundle reader refuses and how it says so, then what the checker and the packer
 * report. Most tests build a zip in memory with BundleSource, load it through a world's Bundles
 * and look for the reason in the BundleFormatException. The messages are matched by their text, so
 * rewording one in the reader means changing it here too. The _source field owns the folder for
 * files on disk, and xUnit makes a new instance of the class, and so a new folder, for each test
 * case.
 */
namespace Folio.Engine.Tests.Bundles;

using Folio.Engine.Bundles;

/// <summary>The bounds and rules of the format, checked on bundles in memory, and the packer and checker
/// that authors use.</summary>
public sealed class BundleFormatTests : IDisposable
{
    private readonly BundleSource _source = new();

    /// <summary>
    /// The smallest manifest these tests load: one asset, which is also the main one. Tests about
    /// other entries use it so that the manifest cannot be the cause of the refusal.
    /// </summary>
    private static readonly byte[] Manifest = BundleSource.Text("""{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page" } } }""");

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Each name breaks one rule. The row with backslashes has no '/', so a split on '/' would see
    /// a single harmless part; the rule on backslashes is what stops it.
    /// </summary>
    [Theory]
    [InlineData("a/../b.png", "has an empty, '.' or '..' part")]
    [InlineData("./b.png", "has an empty, '.' or '..' part")]
    [InlineData("a//b.png", "has an empty, '.' or '..' part")]
    [InlineData("a\\..\\b.png", "contains a backslash")]
    [InlineData("C:/b.png", "contains a colon")]
    [InlineData("b\u0001.png", "contains a control character")]
    public void Archive_EntryNameThatCouldEscape_IsRefused(string entry, string expected)
    {
        var zip = BundleSource.RawZip(("manifest.json", Manifest), (entry, BundleSource.Png(1, 1)));
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(zip, "x.bundle", BundleLimits.Default));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Each row lowers the bound under test and leaves the others at their defaults, except that
    /// "big entry" also lowers RatioFreeBytes. The name decides which entries the test puts in the
    /// zip. "many" has the manifest, p.png and zeros.wav, 3 against 2; "picture bytes" has 6 × 6
    /// pixels of 4 bytes, 144 against 100.
    /// </summary>
    public static TheoryData<string, BundleLimits, string> BoundCases() => new()
    {
        { "bomb", BundleLimits.Default, "expands" },
        { "many", BundleLimits.Default with { MaxEntries = 2 }, "3 entries, more than the 2 allowed" },
        { "big entry", BundleLimits.Default with { MaxEntryBytes = 1000, RatioFreeBytes = 1000 }, "entry 'zeros.wav' is 4000000 bytes" },
        { "total", BundleLimits.Default with { MaxTotalBytes = 10_000 }, "more than the 10000 bytes allowed" },
        { "picture bytes", BundleLimits.Default with { MaxImagePixelBytes = 100 }, "needs 144 bytes of pixels, more than the 100 allowed" },
        { "deep json", BundleLimits.Default with { MaxJsonDepth = 8 }, "manifest.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BoundCases))]
    public void Load_OverABound_IsRefusedNamingTheBound(string name, BundleLimits limits, string expected)
    {
        var wav = BundleSource.Wav();
        // The data starts as a real WAV and is padded to exactly 4,000,000 bytes, the number that
        // the "big entry" row expects in its message.
        var zeros = wav.Concat(new byte[4_000_000 - wav.Length]).ToArray(); // compresses a thousandfold
        // The innermost object, C, is the ninth level of nesting, counting objects and arrays from
        // the root, so it passes the limit of 8. The plain manifest reaches only 3.
        var deep = BundleSource.Text("""{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page", "children": [ { "name": "A", "children": [ { "name": "B", "children": [ { "name": "C" } ] } ] } ] } } }""");
        var entries = new List<(string, byte[])> { ("manifest.json", name == "deep json" ? deep : Manifest), ("p.png", BundleSource.Png(6, 6)) };
        // The other two cases go without this entry, because its expansion would be refused under
        // the default limits before their own bound is reached.
        if (name is "bomb" or "many" or "big entry" or "total") entries.Add(("zeros.wav", zeros));
        var zip = BundleSource.RawZip(entries.ToArray());
        using var world = Frames.NewWorld(_source.Root);
        world.Bundles.Limits = limits;

        var e = Assert.Throws<BundleFormatException>(() => world.Bundles.Load(zip, "x.bundle"));
        Assert.Contains(expected, e.Message);
        // A refused bundle must leave nothing behind in the list of loaded ones.
        Assert.Empty(world.Bundles.Loaded);
    }

    /// <summary>
    /// Each manifest has a single fault. In the last one the picture is missing because the zip
    /// holds nothing but the manifest.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 2, "main": "Page", "assets": { "Page": { "name": "Page" } } }""", "format 2 is newer than this program reads")]
    [InlineData("""{ "format": 1, "main": "Cover", "assets": { "Page": { "name": "Page" } } }""", "the main asset 'Cover' is not among the assets")]
    [InlineData("""{ "format": 1, "main": "Page", "assets": { } }""", "the bundle has no assets")]
    [InlineData("""{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page" } }, "script": "x" }""", "unknown field \"script\"")]
    [InlineData("""{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page" } }, "materials": { "M": { "mainTexture": { "asset": "none.png" } } } }""", "material 'M': setting 'mainTexture': missing picture 'none.png'")]
    public void Manifest_Inconsistent_IsRefusedWithTheReason(string manifest, string expected)
    {
        using var world = Frames.NewWorld(_source.Root);
        var e = Assert.Throws<BundleFormatException>(() => world.Bundles.Load(BundleSource.RawZip(("manifest.json", BundleSource.Text(manifest))), "x.bundle"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Model_BufferNamedOutsideTheBundle_IsNeverReadFromDisk()
    {
        // The triangle carries its buffer inside the model as base64. Replacing the prefix turns
        // that into a path on the disk, with the old data left behind the '#'. The load must fail
        // on the model and not open that path.
        var model = BundleSource.Text(System.Text.Encoding.UTF8.GetString(BundleSource.GltfTriangle())
            .Replace("data:application/octet-stream;base64,", "/etc/hostname#", StringComparison.Ordinal));
        using var world = Frames.NewWorld(_source.Root);

        var e = Assert.Throws<BundleFormatException>(() => world.Bundles.Load(BundleSource.RawZip(("manifest.json", Manifest), ("m.gltf", model)), "x.bundle"));
        Assert.Contains("entry 'm.gltf': not a readable glTF model", e.Message);
    }

    // A model names its buffer and picture relative to its own folder in the bundle; its material's
    // picture lives as long as the model's mesh and is freed with the bundle.
    [Fact]
    public void Model_InAFolderNamingItsBufferAndPicture_FindsThemBesideItAndFreesThemWithTheBundle()
    {
        var text = System.Text.Encoding.UTF8.GetString(BundleSource.GltfTriangle());
        // The embedded buffer is taken out and stored below as tri.bin, so the model keeps the
        // same geometry but has to look its bytes up in the bundle.
        var data = System.Text.RegularExpressions.Regex.Match(text, "base64,([^\"]+)").Groups[1].Value;
        var model = BundleSource.Text(text
            .Replace($"data:application/octet-stream;base64,{data}", "tri.bin", StringComparison.Ordinal)
            .Replace("\"indices\": 2 }", "\"indices\": 2, \"material\": 0 }", StringComparison.Ordinal)
            .Replace("\"buffers\"", """
                "materials": [ { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } } } ],
                "textures": [ { "source": 0 } ], "images": [ { "uri": "skin.png" } ], "buffers"
                """, StringComparison.Ordinal));
        using var world = Frames.NewWorld(_source.Root);

        // The model says "tri.bin" and "skin.png" while the entries are under models/, so names
        // resolved from the bundle's root would not be found.
        var bundle = world.Bundles.Load(BundleSource.RawZip(("manifest.json", Manifest), ("models/tri.gltf", model),
            ("models/tri.bin", Convert.FromBase64String(data)), ("models/skin.png", BundleSource.Png(3, 2))), "models");
        var mesh = bundle.LoadAsset<Folio.Engine.Resources.Mesh>("models/tri.gltf")!;
        var texture = Assert.Single(mesh.Materials).mainTexture!;

        Assert.Equal(3, mesh.Vertices.Length);
        // The unequal sides, 3 by 2, show that this is the picture from the bundle and that width
        // and height are not swapped.
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        world.Bundles.UnloadAll();
        Assert.True(mesh.IsReleased && texture.IsReleased);
    }

    /// <summary>
    /// The two lengths reach different bounds: 200,000 nodes exceed the count of 100,000, while
    /// 50,000 pass the count and fail on depth, as each node is the only child of the one before
    /// it.
    /// </summary>
    [Theory]
    [InlineData(200_000, "200000 nodes, more than the 100000 allowed")]
    [InlineData(50_000, "model nodes nest deeper than 64")]
    public void Model_HugeOrDeepNodeTree_IsRefusedBeforeTheModelIsRead(int chain, string expected)
    {
        // the model library validates the node tree recursively: a chain this long would overflow the stack
        var nodes = string.Join(",", Enumerable.Range(0, chain).Select(i => i < chain - 1 ? $"{{\"children\":[{i + 1}]}}" : "{}"));
        var model = BundleSource.Text($$"""{ "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [ 0 ] } ], "nodes": [ {{nodes}} ] }""");
        using var world = Frames.NewWorld(_source.Root);

        var e = Assert.Throws<BundleFormatException>(() => world.Bundles.Load(BundleSource.RawZip(("manifest.json", Manifest), ("m.gltf", model)), "x.bundle"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Checker_PackedBundle_ReportsItsContentsOrItsFirstFault()
    {
        // README.md is packed along with the rest but appears in none of the counts below.
        var good = _source.Pack("good", BundleRoundTripTests.PageManifest, new Dictionary<string, byte[]>
        {
            ["pics/cover.png"] = BundleSource.Png(2, 2), ["tri.gltf"] = BundleSource.GltfTriangle(),
            ["beep.wav"] = BundleSource.Wav(), ["clip.mp4"] = _source.Mp4(), ["README.md"] = BundleSource.Text("notes"),
        });
        var report = BundleChecker.Check(good, Surface.Registry());
        Assert.True(report.Ok, report.Error);
        Assert.Equal(("Page", 4, 1, 1, 1, 1, 1), (report.MainAsset, report.Objects, report.Textures, report.Meshes, report.Sounds, report.Videos, report.Materials));

        // The type "Surface" is known to the registry, so the fault lies in the setting's value
        // alone: a text where a number is expected. The message must lead the author there through
        // asset, object path and setting.
        var bad = BundleSource.RawZip(("manifest.json", BundleSource.Text("""
            { "format": 1, "main": "Page", "assets": { "Page": { "name": "Page", "children": [
              { "name": "Quad", "components": [ { "type": "Surface", "settings": { "speed": "fast" } } ] } ] } } }
            """)));
        var fault = BundleChecker.Check(bad, "bad.bundle", Surface.Registry());
        Assert.False(fault.Ok);
        Assert.Equal("bad.bundle: asset 'Page': object 'Page/Quad': setting 'Surface.speed': expected a number", fault.Error);
    }

    [Fact]
    public void Packer_FolderWithUnexpectedFile_WritesNoBundle()
    {
        var output = Path.Combine(_source.Root, "out.bundle");
        var e = Assert.Throws<BundleFormatException>(() => _source.Pack("tool", """{ "main": "Page", "assets": { "Page": { "name": "Page" } } }""",
            new Dictionary<string, byte[]> { ["tools/run.sh"] = BundleSource.Text("echo") }, outFolder: _source.Root));
        Assert.Contains("'tools/run.sh' is not a kind of file a bundle holds", e.Message);
        Assert.False(File.Exists(output));
        // The star after ".bundle" also catches a partly written file with a further ending, so a
        // refused folder must leave neither a bundle nor a remnant.
        Assert.Empty(Directory.GetFiles(_source.Root, "*.bundle*"));
    }

    [Theory]
    [InlineData("page-quad")]
    [InlineData("page-model")]
    public void SampleBundleSource_PacksAndChecksClean(string sample)
    {
        // Climbs from the test's output folder to the folder that holds Folio.slnx.
        // GetDirectoryName returns null at the root of the disk, and the exception then ends a
        // search that would otherwise have nowhere to go.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Folio.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no Folio.slnx above the test folder");
        var output = Path.Combine(_source.Root, sample + ".bundle");

        // Packing also checks the result, so one call covers both. The samples are held against
        // the default registry, and a component it does not know would show up in Check.Error.
        var result = BundlePacker.Pack(Path.Combine(root, "content", "bundles", sample), output, Registry.ComponentRegistry.CreateDefault());

        Assert.True(result.Check.Ok, result.Check.Error);
        Assert.True(result.Check.Meshes >= 1);
    }
}
