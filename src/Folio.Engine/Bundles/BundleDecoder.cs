namespace Folio.Engine.Bundles;

using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Folio.Engine.Resources;

/// <summary>
/// Turns a bundle file's bytes into <see cref="BundleContents"/>: unzips under the bounds, reads the
/// manifest, decodes every asset entry by its kind, and writes videos into the video folder under random
/// names. Nothing in a bundle is run: entries are pictures, models, sounds, videos and JSON, and any other
/// kind of entry is refused. On any fault nothing is left behind (written videos are deleted) and a
/// <see cref="BundleFormatException"/> names the entry. Thread: any; pictures decode in parallel on the pool.
/// </summary>
public static class BundleDecoder
{
    /// <summary>The kinds of entry a bundle may hold, by lower-case extension.</summary>
    public static readonly IReadOnlyDictionary<string, string> EntryKinds = new Dictionary<string, string>
    {
        [".png"] = "picture", [".jpg"] = "picture", [".jpeg"] = "picture",
        [".gltf"] = "model", [".glb"] = "model", [".bin"] = "model buffer",
        [".ogg"] = "sound", [".wav"] = "sound",
        [".mp4"] = "video", [".webm"] = "video",
    };

    /// <summary>Decodes a bundle file's bytes. The manifest and each picture start on the pool as soon as
    /// they are read from the archive, while the rest of the archive is read here.</summary>
    public static BundleContents Decode(ReadOnlyMemory<byte> data, string name, BundleLimits limits, string videoFolder,
        CancellationToken cancel = default) =>
        Decode(read => BundleArchive.Read(data, name, limits, read), name, limits, videoFolder, cancel);

    /// <summary>As <see cref="Decode(ReadOnlyMemory{byte}, string, BundleLimits, string, CancellationToken)"/>
    /// from an open file (a cached bundle, read in place), which stays the caller's.</summary>
    public static BundleContents Decode(SafeFileHandle data, string name, BundleLimits limits, string videoFolder,
        CancellationToken cancel = default) =>
        Decode(read => BundleArchive.Read(data, name, limits, read), name, limits, videoFolder, cancel);

    private static BundleContents Decode(Func<Action<string, byte[]>, BundleArchive> readArchive, string name,
        BundleLimits limits, string videoFolder, CancellationToken cancel)
    {
        var pictures = new Dictionary<string, Task<Texture>>(StringComparer.Ordinal);
        Task<BundleManifest>? manifest = null;
        try
        {
            var archive = readArchive((key, bytes) =>
            {
                if (key == BundleArchive.ManifestName)
                    manifest = Task.Run(() => BundleManifest.Parse(bytes, name, limits), cancel);
                else if (KindOf(key) == "picture")
                    pictures.Add(key, StartPicture(name, key, bytes, limits, cancel));
            });
            return Decode(archive, limits, videoFolder, manifest, pictures, cancel);
        }
        catch
        {
            FreeAll(pictures.Values);
            // a fault while the manifest is still being read: it ends before the fault is passed on
            if (manifest is not null)
            {
                ((IAsyncResult)manifest).AsyncWaitHandle.WaitOne();
                if (manifest.IsCompletedSuccessfully) manifest.Result.Dispose();
                else _ = manifest.Exception; // its own fault, if any, is not the one reported
            }
            throw;
        }
    }

    public static BundleContents Decode(BundleArchive archive, BundleLimits limits, string videoFolder,
        CancellationToken cancel = default) =>
        Decode(archive, limits, videoFolder, null, new Dictionary<string, Task<Texture>>(StringComparer.Ordinal),
            cancel);

    // manifest and pictures: those already being read, the pictures by entry name; the others start here
    private static BundleContents Decode(BundleArchive archive, BundleLimits limits, string videoFolder,
        Task<BundleManifest>? reading, Dictionary<string, Task<Texture>> pictures, CancellationToken cancel)
    {
        var name = archive.Name;
        if (!archive.Entries.TryGetValue(BundleArchive.ManifestName, out var manifestBytes))
            throw new BundleFormatException($"{name}: not a content bundle: it has no {BundleArchive.ManifestName}");
        var manifest = reading is null ? BundleManifest.Parse(manifestBytes, name, limits) : Await(reading, cancel);
        var contents = new BundleContents(name, manifest, archive.TotalBytes);
        try
        {
            foreach (var entry in archive.Entries)
            {
                cancel.ThrowIfCancellationRequested();
                if (entry.Key == BundleArchive.ManifestName) continue;
                var what = $"{name}: entry '{entry.Key}'";
                var ext = Path.GetExtension(entry.Key).ToLowerInvariant();
                var kind = KindOf(entry.Key)
                    ?? throw new BundleFormatException($"{what}: a bundle holds only pictures, models, sounds and " +
                        $"videos ({string.Join(", ", EntryKinds.Keys)})");
                var (key, bytes) = (entry.Key, entry.Value);
                switch (kind)
                {
                    case "picture":
                        if (!pictures.ContainsKey(key)) pictures.Add(key, StartPicture(name, key, bytes, limits, cancel));
                        break;
                    case "model": contents.Add(Guarded(what, () => ReadModel(key, archive.Entries, what, limits)));
                        break;
                    case "sound": contents.Add(ReadSound(key, bytes, what, ext)); break;
                    case "video": contents.Add(WriteVideo(contents, key, bytes, what, ext, videoFolder)); break;
                }
            }
            foreach (var texture in Finished(pictures.Values, cancel)) contents.Add(texture);
            pictures.Clear();
            foreach (var m in manifest.Materials) contents.Add(MakeMaterial(contents, m, name));
            return contents;
        }
        catch
        {
            FreeAll(pictures.Values);
            pictures.Clear();
            contents.Free();
            throw;
        }
    }

    // the manifest read on the pool, its fault as it was thrown
    private static BundleManifest Await(Task<BundleManifest> reading, CancellationToken cancel)
    {
        try
        {
            return reading.GetAwaiter().GetResult();
        }
        catch (TaskCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new OperationCanceledException(cancel);
        }
    }

    private static string? KindOf(string entry) =>
        EntryKinds.GetValueOrDefault(Path.GetExtension(entry).ToLowerInvariant());

    private static Task<Texture> StartPicture(string bundle, string key, byte[] bytes, BundleLimits limits,
        CancellationToken cancel)
    {
        var what = $"{bundle}: entry '{key}'";
        return Task.Run(() => Guarded(what, () => ReadPicture(key, bytes, what, limits)), cancel);
    }

    // every picture once all have ended (never leaving decoding running behind a fault), or the first fault
    private static List<Texture> Finished(IEnumerable<Task<Texture>> pictures, CancellationToken cancel)
    {
        var tasks = pictures.ToArray();
        try { Task.WaitAll(tasks, CancellationToken.None); }
        catch (AggregateException) { }
        var fault = tasks.FirstOrDefault(t => !t.IsCompletedSuccessfully);
        if (fault is null) return tasks.Select(t => t.Result).ToList();
        if (fault.IsCanceled) throw new OperationCanceledException(cancel);
        var e = fault.Exception!.InnerException!;
        throw e is BundleFormatException ? new BundleFormatException(e.Message, e) : e;
    }

    // after a fault: waits for the pictures still decoding and releases those decoded
    private static void FreeAll(IEnumerable<Task<Texture>> pictures)
    {
        var tasks = pictures.ToArray();
        try { Task.WaitAll(tasks, CancellationToken.None); }
        catch (AggregateException) { }
        foreach (var t in tasks) if (t.IsCompletedSuccessfully) t.Result.Release();
    }

    /// <summary>Runs a decoder over outside bytes: whatever it throws is a fault of the entry, never of the
    /// program.</summary>
    private static T Guarded<T>(string what, Func<T> decode)
    {
        try { return decode(); }
        catch (Exception e)
            when (e is not (BundleFormatException or OperationCanceledException or OutOfMemoryException))
        {
            throw new BundleFormatException($"{what}: cannot be read ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static Texture ReadPicture(string entry, byte[] bytes, string what, BundleLimits limits)
    {
        try
        {
            var p = PictureDecoder.DecodePixels(bytes, what, limits.Pictures);
            return new Texture(p.Width, p.Height, p.Rgba) { Name = entry };
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException(e.Message, e); // the message starts with what
        }
    }

    /// <summary>Reads a model entry; the files it names are looked up among the bundle's entries, relative
    /// to the model's own folder in the bundle, and nowhere else.</summary>
    private static Mesh ReadModel(string entry, IReadOnlyDictionary<string, byte[]> entries, string what,
        BundleLimits limits)
    {
        var folder = entry.LastIndexOf('/') is var slash and >= 0 ? entry[..(slash + 1)] : "";
        ModelFile.Loaded model;
        try
        {
            model = ModelFile.Read(entry, entries[entry], uri => entries.GetValueOrDefault(folder + uri),
                limits.Models);
        }
        catch (ModelFileException e)
        {
            throw new BundleFormatException($"{what}: {e.Problem}", e);
        }
        // the model's own pictures are reached only through its materials: they go when its mesh is released
        model.Mesh.Released += _ => model.Release();
        return model.Mesh;
    }

    private static Material MakeMaterial(BundleContents contents, BundleManifest.MaterialEntry m, string bundle)
    {
        Texture? texture = null;
        if (m.MainTexture is { } t)
            texture = contents.Find(typeof(Texture), t) as Texture
                ?? throw new BundleFormatException($"{bundle}: {BundleArchive.ManifestName}: material '{m.Name}': " +
                    $"setting 'mainTexture': missing picture '{t}'");
        return new Material { Name = m.Name, color = m.Color, mainTexture = texture, unlit = m.Unlit };
    }

    private static AudioClip ReadSound(string entry, byte[] bytes, string what, string ext)
    {
        bool ok = ext == ".ogg"
            ? bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S'
            : bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F'
                && bytes[8] == 'W' && bytes[9] == 'A' && bytes[10] == 'V' && bytes[11] == 'E';
        if (!ok) throw new BundleFormatException($"{what}: not an {(ext == ".ogg" ? "OGG" : "WAV")} sound");
        return new AudioClip(bytes, ext) { Name = entry };
    }

    /// <summary>Writes a video where the player can open it, under a random name: the entry's name is never
    /// part of the path.</summary>
    private static VideoClip WriteVideo(BundleContents contents, string entry, byte[] bytes, string what, string ext,
        string folder)
    {
        bool ok = ext == ".mp4"
            ? bytes.Length >= 12 && bytes[4] == 'f' && bytes[5] == 't' && bytes[6] == 'y' && bytes[7] == 'p'
            : bytes.Length >= 4 && bytes[0] == 0x1A && bytes[1] == 0x45 && bytes[2] == 0xDF && bytes[3] == 0xA3;
        if (!ok) throw new BundleFormatException($"{what}: not an {(ext == ".mp4" ? "MP4" : "WebM")} video");
        VideoFolder.Prepare(folder);
        var path = Path.Combine(folder, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ext);
        contents.AddVideoFile(path);
        File.WriteAllBytes(path, bytes);
        return new VideoClip(path) { Name = entry };
    }
}
