namespace Folio.Studio.Folder;

using Folio.Studio.Uploads;
using Folio.Vision;

/// <summary>
/// The pages the studio holds (<see cref="StudioFolder.StudioPagesFile"/>): a page is its picture under
/// <c>pages/ID.jpg</c> or <c>.png</c>, its name and printed size, and its bundle source folder, made with
/// a caption of its name when it has none. Changes are made one at a time and written through temporary
/// files. Removing a page takes it out of the list (and the publisher out of the service); its picture
/// and bundle sources are kept, so a slip loses nothing.
/// </summary>
public sealed class PageStore(StudioFolder folder)
{
    private readonly object _gate = new();

    public StudioFolder Folder => folder;

    /// <summary>Adds the page, or replaces it with <paramref name="replace"/> (a picture, name and size
    /// anew; its content stays). The picture is checked before anything is written.</summary>
    public async Task<PageEntry> Put(string id, string name, double widthMetres, double heightMetres, byte[] picture, bool replace, CancellationToken cancel = default)
    {
        StudioFolder.CheckedId(id);
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200) throw new ArgumentException($"page '{id}' needs a name of 1 to 200 characters");
        if (!(double.IsFinite(widthMetres) && double.IsFinite(heightMetres) && widthMetres is > 0 and <= 10 && heightMetres is > 0 and <= 10))
            throw new ArgumentException($"page '{id}' needs a printed size above 0 and up to 10,000 mm a side, got {widthMetres * 1000} x {heightMetres * 1000} mm");
        if (picture.LongLength > UploadChecks.MaxPagePictureBytes)
            throw new InvalidDataException($"the picture is {picture.LongLength} bytes; at most {UploadChecks.MaxPagePictureBytes} are accepted");
        var (_, _, extension) = await UploadChecks.PagePicture(picture, cancel).ConfigureAwait(false);
        lock (_gate)
        {
            var pages = folder.LoadPages();
            if (pages.Find(id) is not null && !replace) throw new ArgumentException($"page '{id}' is already in the studio (replace it instead)");
            var path = Path.Combine(folder.PagesFolder, id + extension);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, picture);
            File.Move(temp, path, overwrite: true);
            // a replaced picture of the other kind goes, so the page has one picture, unless the published
            // page still names it (the index is rebuilt from it until the page is published again)
            var other = Path.Combine(folder.PagesFolder, id + (extension == ".png" ? ".jpg" : ".png"));
            if (File.Exists(other) && folder.LoadPublished().Find(id)?.ImagePath != other) File.Delete(other);
            var entry = new PageEntry(id, name.Trim(), folder.MetadataOf(id), path, widthMetres, heightMetres);
            pages.Put(entry);
            pages.Save(folder.StudioPagesFile);
            var source = new SourceFolder(folder.SourceOf(id));
            if (!source.Exists)
            {
                source.AddStandardFiles();
                source.Write(PageContent.NewManifest(entry.Name));
            }
            return entry;
        }
    }

    public bool Remove(string id)
    {
        StudioFolder.CheckedId(id);
        lock (_gate)
        {
            var pages = folder.LoadPages();
            if (pages.Find(id) is null) return false;
            new PageDatabase(pages.Pages.Where(p => p.Id != id)).Save(folder.StudioPagesFile);
            return true;
        }
    }
}
