namespace Folio.Engine.Tests.Bundles;

using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Folio.Engine.Bundles;
using Folio.Vision;

/// <summary>Writes bundle source folders and packs them with the real packer; also writes the damaged and
/// hostile archives the packer refuses to make.</summary>
public sealed class BundleSource : IDisposable
{
    public BundleSource() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "folio-bundle-tests-" + Guid.NewGuid().ToString("N"));

    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(Root, "src", name)).FullName;

    /// <summary>Packs a folder holding <paramref name="manifest"/> and <paramref name="files"/> into
    /// <paramref name="outFolder"/>/<paramref name="name"/>.bundle and returns the file's path.</summary>
    public string Pack(string name, string manifest, IReadOnlyDictionary<string, byte[]>? files = null, string? outFolder = null)
    {
        var src = Folder(name);
        File.WriteAllText(Path.Combine(src, "manifest.json"), manifest);
        foreach (var (entry, bytes) in files ?? new Dictionary<string, byte[]>())
        {
            var path = Path.Combine(src, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var output = Path.Combine(outFolder ?? Root, name + ".bundle");
        BundlePacker.Pack(src, output, Surface.Registry());
        return output;
    }

    /// <summary>A zip written entry by entry, as a hostile server could send it.</summary>
    public static byte[] RawZip(params (string Name, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        return buffer.ToArray();
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> whose pixel (x, y) is (x, y, 7, 255),
    /// written by the vision library's encoder.</summary>
    public static byte[] Png(int width, int height)
    {
        var bgr = new byte[width * height * 3];
        for (int y = 0, i = 0; y < height; y++)
            for (int x = 0; x < width; x++, i += 3) (bgr[i], bgr[i + 1], bgr[i + 2]) = (7, (byte)y, (byte)x);
        return FrameEncoding.ToPng(new CameraFrame(width, height, bgr, 0));
    }

    /// <summary>A WAV of a short silence.</summary>
    public static byte[] Wav()
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + 800); w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(800); w.Write(new byte[800]);
        return s.ToArray();
    }

    /// <summary>A glTF triangle in the x-y plane (counter-clockwise seen from +z), its buffer as a data URI.</summary>
    public static byte[] GltfTriangle()
    {
        var buf = new MemoryStream();
        var w = new BinaryWriter(buf);
        foreach (var v in new[] { 0f, 0, 1, 1, 0, 1, 0, 1, 1 }) w.Write(v); // positions at z = 1
        foreach (var v in new[] { 0f, 1, 1, 1, 0, 0 }) w.Write(v);          // uvs
        foreach (var i in new ushort[] { 0, 1, 2, 0 }) w.Write(i);
        var data = Convert.ToBase64String(buf.ToArray());
        return Text($$"""
        { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [ 0 ] } ], "nodes": [ { "mesh": 0 } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "indices": 2 } ] } ],
          "buffers": [ { "byteLength": 68, "uri": "data:application/octet-stream;base64,{{data}}" } ],
          "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 24 },
                           { "buffer": 0, "byteOffset": 60, "byteLength": 6 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 1], "max": [1, 1, 1] },
                         { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2" },
                         { "bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR" } ] }
        """);
    }

    /// <summary>A short MP4 clip made by ffmpeg.</summary>
    public byte[] Mp4()
    {
        var path = Path.Combine(Root, "clip.mp4");
        if (!File.Exists(path))
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=32x32:rate=5",
                "-t", "0.4", "-pix_fmt", "yuv420p", path]) { RedirectStandardError = true })!;
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg could not make a clip: " + p.StandardError.ReadToEnd());
        }
        return File.ReadAllBytes(path);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
