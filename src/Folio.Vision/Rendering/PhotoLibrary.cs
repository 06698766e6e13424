namespace Folio.Vision.Rendering;

using System.Text;

/// <summary>Real photographs for generated pages and the simulated desk's surface: the photographs among
/// the wallpapers of Debian's <c>mate-backgrounds</c> (its nature folder) and
/// <c>plasma-workspace-wallpapers</c> (those that are photographs, not drawings or renders), which
/// <c>scripts/setup</c> installs. Each photograph belongs to one set by a stable hash of its name, the
/// tuning set or the evaluation set, as the benchmark's seeds are kept apart; within its set, one in
/// four lies on desks and the rest are printed on pages, so a desk never shows a page's picture.
/// Immutable; a photograph missing from disk is left out.</summary>
public sealed class PhotoLibrary
{
    /// <summary>The Debian packages the photographs come from.</summary>
    public const string Packages = "mate-backgrounds plasma-workspace-wallpapers";

    public const string MateNatureFolder = "/usr/share/backgrounds/mate/nature";

    public const string WallpaperFolder = "/usr/share/wallpapers";

    // a part of a photograph printed on a page is about this large (pixels of the photograph)
    private const int CellWidth = 640, CellHeight = 530;

    // the plasma wallpapers that are photographs; the others are drawings and renders
    private static readonly string[] PlasmaPhotographs =
        ["BytheWater", "ColdRipple", "ColorfulCups", "DarkestHour", "EveningGlow", "FallenLeaf", "Grey", "Kite", "OneStandsOut", "Path", "summer_1am"];

    private PhotoLibrary(IReadOnlyList<Photograph> photographs) => Photographs = photographs;

    /// <summary>Every photograph found, ordered by name.</summary>
    public IReadOnlyList<Photograph> Photographs { get; }

    /// <summary>The photographs installed on this machine (none when the packages are not installed).</summary>
    public static PhotoLibrary Installed() => FromFolders(MateNatureFolder, WallpaperFolder);

    /// <summary>The photographs under a folder laid out as <see cref="MateNatureFolder"/> (JPEG files)
    /// and one laid out as <see cref="WallpaperFolder"/> (a folder a wallpaper, its largest JPEG under
    /// contents/images).</summary>
    public static PhotoLibrary FromFolders(string mateNature, string wallpapers)
    {
        var found = new List<(string Name, string Path)>();
        if (Directory.Exists(mateNature))
            found.AddRange(Directory.EnumerateFiles(mateNature, "*.jpg").Select(f => ("mate-" + System.IO.Path.GetFileNameWithoutExtension(f), f)));
        foreach (var name in PlasmaPhotographs)
        {
            var images = System.IO.Path.Combine(wallpapers, name, "contents", "images");
            if (!Directory.Exists(images)) continue;
            // the sizes are links to one picture; the largest file is it
            var largest = new DirectoryInfo(images).EnumerateFiles("*.jpg").Where(f => f.LinkTarget is null).MaxBy(f => f.Length);
            if (largest is not null) found.Add(("plasma-" + name, largest.FullName));
        }
        return new PhotoLibrary(found.OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => new Photograph(f.Name, f.Path, SetOf(f.Name), ForDesk(f.Name))).ToList());
    }

    /// <summary>The set a photograph of this name belongs to.</summary>
    public static PhotoSet SetOf(string name) => (Hash(name) & 1) == 0 ? PhotoSet.Tuning : PhotoSet.Evaluation;

    /// <summary>Whether a photograph of this name lies on desks rather than on pages.</summary>
    public static bool ForDesk(string name) => (Hash(name) >> 1) % 4 == 0;

    /// <summary>The photographs of <paramref name="set"/> printed on pages.</summary>
    public IReadOnlyList<Photograph> ForPages(PhotoSet set) => Photographs.Where(p => p.Set == set && !p.ForDesk).ToList();

    /// <summary>The photographs of <paramref name="set"/> that lie on desks.</summary>
    public IReadOnlyList<Photograph> ForDesks(PhotoSet set) => Photographs.Where(p => p.Set == set && p.ForDesk).ToList();

    /// <summary>Every photograph of <paramref name="set"/> printed on pages, cut into parts of about
    /// 640 x 530 pixels, in an order that is the same on every machine holding the same photographs and
    /// mixes the photographs, so that pages drawn from consecutive parts show different photographs.</summary>
    public IReadOnlyList<PhotoCell> Cells(PhotoSet set)
    {
        var cells = new List<PhotoCell>();
        foreach (var photo in ForPages(set))
        {
            var header = FrameDecoding.ReadHeader(File.ReadAllBytes(photo.Path));
            var columns = Math.Max(2, (int)Math.Round(header.Width / (double)CellWidth));
            var rows = Math.Max(2, (int)Math.Round(header.Height / (double)CellHeight));
            for (var row = 0; row < rows; row++)
                for (var column = 0; column < columns; column++)
                    cells.Add(new PhotoCell(photo, column, row, columns, rows));
        }
        var shuffled = cells.ToArray();
        new Random(StableSeed.Combine((int)set, 0x9E)).Shuffle(shuffled);
        return shuffled;
    }

    /// <summary>A short text that changes when the photographs of <paramref name="set"/> change (a cache key).</summary>
    public string Fingerprint(PhotoSet set)
    {
        var names = Photographs.Where(p => p.Set == set).Select(p => p.Name).ToList();
        return names.Count == 0 ? "none" : $"{names.Count}x{Hash(string.Join('|', names)):x8}";
    }

    // over the name's UTF-8 bytes, mixed: the same in every process
    private static uint Hash(string name) => (uint)StableSeed.Combine(Encoding.UTF8.GetBytes(name).Select(b => (int)b).ToArray());
}
