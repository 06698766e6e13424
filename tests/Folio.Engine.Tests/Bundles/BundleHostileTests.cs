namespace Folio.Engine.Tests.Bundles;

using System.Buffers.Binary;
using Folio.Engine.Bundles;
using Folio.Testing;

/// <summary>Bundles made to hurt the reader: each is refused with a message naming the bundle and what is
/// wrong, before it costs more memory than its content needs.</summary>
public sealed class BundleHostileTests : IDisposable
{
    private readonly BundleSource _source = new();

    private static readonly byte[] Manifest = BundleSource.Text("""{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page" } } }""");

    public void Dispose() => _source.Dispose();

    private BundleFormatException Refused(byte[] zip)
    {
        using var world = Frames.NewWorld(_source.Root);
        var e = Assert.Throws<BundleFormatException>(() => world.Bundles.Load(zip, "x.bundle"));
        Assert.Empty(world.Bundles.Loaded);
        Assert.StartsWith("x.bundle: ", e.Message, StringComparison.Ordinal);
        return e;
    }

    [Fact]
    public void Archive_EntryStatingLessThanItsData_IsRefused()
    {
        var data = new byte[5000];
        // The fixed seed gives the same bytes on each run, and random bytes hardly compress, so
        // the expansion limit plays no part here.
        new Random(3).NextBytes(data);
        var zip = BundleSource.RawZip(("manifest.json", Manifest), ("notes.bin", data));
        // the entry's size, in its local header and in the central directory, says 1000 bytes
        var stated = zip.AsSpan();
        for (var at = 0; at < zip.Length - 4; at++)
        {
            // Finds the zip headers by their signatures: the uncompressed size lies 22 bytes into
            // a local header and 24 into a central directory record. Comparing it with 5000 leaves
            // the manifest's headers alone. The signature is tested first, so the second read,
            // which could run past the end of the array, happens only at a match.
            var mark = BinaryPrimitives.ReadUInt32LittleEndian(stated[at..]);
            if (mark == 0x04034b50 && BinaryPrimitives.ReadUInt32LittleEndian(stated[(at + 22)..]) == data.Length) BinaryPrimitives.WriteUInt32LittleEndian(stated[(at + 22)..], 1000);
            if (mark == 0x02014b50 && BinaryPrimitives.ReadUInt32LittleEndian(stated[(at + 24)..]) == data.Length) BinaryPrimitives.WriteUInt32LittleEndian(stated[(at + 24)..], 1000);
        }
        // once cut to 1000 bytes without a word
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(zip, "x.bundle", BundleLimits.Default));
        Assert.Contains("entry 'notes.bin'", e.Message);
    }

    /// <summary>Several megabytes, from memory and from a file read in place: every entry comes back whole,
    /// and of two damaged entries the first in the archive is named.</summary>
    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Archive_OfSeveralMegabytes_ReadsWholeAndNamesTheFirstDamagedEntry(string from)
    {
        var random = new Random(5);
        var parts = Enumerable.Range(0, 6).Select(i => ($"part{i}.bin", Enumerable.Range(0, (i + 1) * 300_000).Select(_ => (byte)random.Next(256)).ToArray())).ToArray();
        var zip = BundleSource.RawZip([("manifest.json", Manifest), .. parts]);
        BundleArchive Read(byte[] bytes)
        {
            if (from == "memory") return BundleArchive.Read(bytes, "x.bundle", BundleLimits.Default);
            var file = Path.Combine(_source.Root, "x.bundle");
            File.WriteAllBytes(file, bytes);
            using var handle = File.OpenHandle(file);
            return BundleArchive.Read(handle, "x.bundle", BundleLimits.Default);
        }

        var whole = Read(zip);
        Assert.All(parts, p => Assert.Equal(p.Item2, whole.Entries[p.Item1]));
        Assert.Equal(Manifest, whole.Entries["manifest.json"]);

        // random bytes are kept as they are (stored blocks), so a piece of an entry's data is found verbatim
        foreach (var damaged in new[] { 5, 2 })
        {
            var data = parts[damaged].Item2;
            int at = zip.AsSpan().IndexOf(data.AsSpan(1000, 64)) + 10;
            zip[at] ^= 0xFF;
        }
        var e = Assert.Throws<BundleFormatException>(() => Read(zip));
        Assert.Contains("entry 'part2.bin'", e.Message);
    }

    [Fact]
    public void Archive_ManySmallEntriesOfZeros_IsRefusedForItsExpansion()
    {
        // 1,000 entries of 1 MB: each under the size a single entry may expand freely, 1 GB together
        var zeros = new byte[1 << 20];
        var entries = new List<(string, byte[])> { ("manifest.json", Manifest) };
        for (var i = 0; i < 1000; i++) entries.Add(($"z{i}.bin", zeros));
        var zip = BundleSource.RawZip([.. entries]);
        // Checks the test's own premise: at most 2 MB of zip stands for about 1 GB of content.
        Assert.InRange(zip.Length, 1, 2 << 20);
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(zip, "x.bundle", BundleLimits.Default));
        Assert.Contains("the entries together expand", e.Message);
    }

    [Fact]
    public void Manifest_TextThatIsNotUtf8_IsANamedError()
    {
        var manifest = BundleSource.Text("""{ "format": 1, "main": "Page?", "assets": { "Page?": { "name": "Page" } } }""");
        // Changes only the first '?', the one in main. The byte 0xFF occurs in no valid UTF-8
        // text, and it has to be set after encoding because a string could not carry it there.
        manifest[Array.IndexOf(manifest, (byte)'?')] = 0xFF;
        var e = Refused(BundleSource.RawZip(("manifest.json", manifest)));
        Assert.Contains("manifest.json", e.Message);
        Assert.Contains("UTF-8", e.Message);
    }

    [Theory]
    [InlineData("position", "[0, 1e400, 0]", "1e400")]
    [InlineData("scale", "[1, 1, -1e39]", "-1e39")]
    [InlineData("rotation", "[0, 1e309, 0]", "1e309")]
    public void Manifest_TransformNumberTooLarge_IsRefused(string field, string value, string named)
    {
        // 1e400 and 1e309 are beyond a double, whose limit is about 1.8e308. -1e39 fits a double
        // but not a float, whose limit is about 3.4e38, so a check on the double alone would let
        // it through.
        var manifest = BundleSource.Text($$"""{ "format": 1, "main": "Page", "assets": { "Page": { "name": "Page", "{{field}}": {{value}} } } }""");
        var e = Refused(BundleSource.RawZip(("manifest.json", manifest)));
        Assert.Contains($"the number {named} is too large", e.Message);
    }

    [Fact]
    public void Pictures_ImageDataInflatingPastTheirSize_LoadAsTheirOwnSize()
    {
        // four 64 x 64 pictures whose image data would inflate to 64 MB each: the decoder stops at the
        // rows the header states, so each costs its 16 KB of pixels (a decoder that inflated it all
        // once cost the whole 64 MB a picture)
        var inflating = HostilePictures.InflatingPng(64, 64, 64L << 20);
        var entries = new List<(string, byte[])> { ("manifest.json", Manifest) };
        for (var i = 0; i < 4; i++) entries.Add(($"p{i}.png", inflating));
        var world = Frames.NewWorld(_source.Root);
        world.Bundles.Load(BundleSource.RawZip([.. entries]), "x.bundle");
        Assert.Equal(4, world.Bundles.LiveTextureCount);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void Pictures_CutShort_AreRefusedNamingTheEntry(string format)
    {
        // The cast wraps at 256, which gives the JPEG a varied pattern instead of one flat colour.
        var whole = format == "png" ? BundleSource.Png(64, 48) : Folio.Vision.FrameEncoding.ToJpeg(new Folio.Vision.CameraFrame(64, 48, Enumerable.Range(0, 64 * 48 * 3).Select(i => (byte)(i * 7)).ToArray(), 0));
        // At 0.99 the header and nearly all the data are present, so looking at the header alone
        // would not notice the cut.
        foreach (var keep in new[] { 0.4, 0.9, 0.99 })
        {
            var cut = whole[..(int)(whole.Length * keep)];
            var e = Refused(BundleSource.RawZip(("manifest.json", Manifest), ($"p.{format}", cut)));
            Assert.Contains($"p.{format}", e.Message);
        }
    }
}
