namespace Folio.Studio.Publish;

using System.Diagnostics;
using System.Text.RegularExpressions;
using Folio.Engine.Bundles;
using Folio.Engine.Registry;
using Folio.Server.Recognition;
using Folio.Studio.Folder;
using Folio.Vision;

/// <summary>
/// Publishes a page of a publishing folder: packs its bundle source (the packer checks what it wrote),
/// puts the bundle where the site serves it, enters the page in the published page database with its
/// bundle's address, and, when the database changed, rebuilds the page index and has the running
/// recognition service load it (the service answers from the old index until the new one is ready, so it
/// never stops answering). A page whose content alone changed needs no new index. One publish at a time.
/// </summary>
public sealed partial class Publisher(StudioFolder folder, RecognitionService service, Func<ComponentRegistry> registry)
{
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    public async Task<PublishResult> Publish(string pageId, CancellationToken cancel = default)
    {
        StudioFolder.CheckedId(pageId);
        await _oneAtATime.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var page = folder.LoadPages().Find(pageId) ?? throw new KeyNotFoundException($"page '{pageId}' is not in {folder.StudioPagesFile}");
            var source = folder.SourceOf(pageId);
            var served = folder.ServedBundleOf(pageId);
            // packed under a hidden name beside its place (the site serves no dot-names), then renamed
            var temp = Path.Combine(Path.GetDirectoryName(served)!, $".{pageId}-{Guid.NewGuid():N}.bundle");
            var packing = Stopwatch.StartNew();
            BundlePacker.Result packed;
            try
            {
                packed = await Task.Run(() => BundlePacker.Pack(source, temp, registry()), cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
            {
                if (File.Exists(temp)) File.Delete(temp);
                // named as the publisher knows it: the page's bundle, not the folder's temporary name
                var message = e.Message.Replace(temp, Path.GetFileName(served), StringComparison.Ordinal).Replace(Path.GetFileName(temp), Path.GetFileName(served), StringComparison.Ordinal);
                return new PublishResult(false, message, ObjectPath(message), EntryName(message), 0, 0, 0, false, packing.ElapsedMilliseconds, 0);
            }
            File.Move(temp, served, overwrite: true);
            packing.Stop();

            var indexing = Stopwatch.StartNew();
            var rebuilt = await EnterPage(page with { Metadata = folder.MetadataOf(pageId) }).ConfigureAwait(false);
            // a picture the page had before a replacement of another kind, kept while the published page named it
            foreach (var old in new[] { ".jpg", ".png" }.Select(e => Path.Combine(folder.PagesFolder, pageId + e)).Where(f => f != page.ImagePath && File.Exists(f)))
                File.Delete(old);
            return new PublishResult(true, null, null, null, packed.Entries, packed.Bytes, packed.Check.Objects, rebuilt,
                packing.ElapsedMilliseconds, indexing.ElapsedMilliseconds);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>Takes a page out of the published database (and its served bundle), rebuilding the index.</summary>
    public async Task Withdraw(string pageId)
    {
        await _oneAtATime.WaitAsync().ConfigureAwait(false);
        try
        {
            var published = folder.LoadPublished();
            if (published.Find(pageId) is not null)
            {
                var kept = new PageDatabase(published.Pages.Where(p => p.Id != pageId));
                kept.Save(folder.PublishedPagesFile);
                if (kept.Pages.Count > 0) await service.StartLoading(folder.PublishedPagesFile, folder.IndexFile).ConfigureAwait(false);
            }
            var served = folder.ServedBundleOf(pageId);
            if (File.Exists(served)) File.Delete(served);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>Loads the published index into the service at start-up, when there is one.</summary>
    public Task LoadPublished() =>
        File.Exists(folder.PublishedPagesFile) && folder.LoadPublished().Pages.Count > 0
            ? service.StartLoading(folder.PublishedPagesFile, folder.IndexFile)
            : Task.CompletedTask;

    // the page into the published database; the index is rebuilt when the entry is new or changed, or the
    // service has none loaded
    private async Task<bool> EnterPage(PageEntry page)
    {
        var published = folder.LoadPublished();
        var same = published.Find(page.Id) is { } old && old == page && PictureUnchanged(page);
        if (same && service.IsReady && File.Exists(folder.IndexFile)) return false;
        var before = new PageDatabase(published.Pages);
        published.Put(page);
        published.Save(folder.PublishedPagesFile);
        // the service keeps the last error it met; this load failed when it left an error of its own
        var earlier = service.LoadError;
        await service.StartLoading(folder.PublishedPagesFile, folder.IndexFile).ConfigureAwait(false);
        if (service.LoadError is { } error && !ReferenceEquals(error, earlier))
        {
            // the service still answers from the index it had; the published list goes back to match it
            if (before.Pages.Count > 0) before.Save(folder.PublishedPagesFile);
            else File.Delete(folder.PublishedPagesFile);
            throw new InvalidDataException(error);
        }
        return true;
    }

    // a picture replaced under the same name since the index was built
    private bool PictureUnchanged(PageEntry page) =>
        File.Exists(folder.IndexFile) && File.GetLastWriteTimeUtc(page.ImagePath) <= File.GetLastWriteTimeUtc(folder.IndexFile);

    private static string? ObjectPath(string message) => ObjectPattern().Match(message) is { Success: true } m ? m.Groups[1].Value : null;

    private static string? EntryName(string message) => EntryPattern().Match(message) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex("object '([^']+)'")]
    private static partial Regex ObjectPattern();

    [GeneratedRegex("entry '([^']+)'")]
    private static partial Regex EntryPattern();
}
