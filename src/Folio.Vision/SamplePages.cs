namespace Folio.Vision;

/// <summary>The built-in sample pages: twelve magazine pages drawn by <see cref="PageGenerator"/>, each
/// with the address of its content bundle as its metadata. Two pages carry address stems that the app
/// completes (live content in New York time, daily content), the rest full bundle addresses.</summary>
public static class SamplePages
{
    /// <summary>The content server's address as the sample metadata names it.</summary>
    public const string DefaultServer = "http://127.0.0.1:8765";

    public const double WidthMetres = 0.21;
    public const double HeightMetres = 0.28875;

    /// <summary>Id, name, headline and metadata form of every sample page; "{0}" is the server's address.</summary>
    private static readonly (string Id, string Name, string Headline, string Metadata)[] Pages =
    [
        ("skyline", "Skyline tonight", "Skyline tonight live from the river", "{0}/bundles/LIVE-NYC-skyline"),
        ("recipe", "Recipe of the day", "A new recipe every single day", "{0}/bundles/DAILY-SWAP-recipe"),
        ("harbour-film", "Harbour film", "Harbour lights on film", "{0}/bundles/harbour-film.bundle"),
        ("gallery-tour", "Gallery tour", "Walk the new gallery", "{0}/bundles/gallery-tour.bundle"),
        ("panorama-square", "Square in 360", "Stand in the old square", "{0}/bundles/panorama-square.bundle"),
        ("maze-night", "Night maze", "Roll the ball home", "{0}/bundles/maze-night.bundle"),
        ("festival-countdown", "Festival countdown", "Days until the festival", "{0}/bundles/festival-countdown.bundle"),
        ("model-bridge", "Bridge model", "Spin the iron bridge", "{0}/bundles/model-bridge.bundle"),
        ("garden-video", "Garden in bloom", "The garden wakes up", "{0}/bundles/garden-video.bundle"),
        ("market-web", "Market stalls", "Shop the morning market", "{0}/bundles/market-web.bundle"),
        ("theatre-buttons", "Theatre season", "Pick your theatre night", "{0}/bundles/theatre-buttons.bundle"),
        ("island-travel", "Island travel", "Ferries to the islands", "{0}/bundles/island-travel.bundle"),
    ];

    // each page's drawing seed; the first drawings of the bridge and gallery pages shared too much layout
    // with their neighbours ('folio pages report' flagged them), so they are drawn from other seeds
    private static int Seed(string id, int index) => id switch
    {
        "model-bridge" => 90210,
        "gallery-tour" => 515_151,
        _ => 1000 + index * 7919,
    };

    /// <summary>Draws every sample page into <paramref name="directory"/> as "&lt;id&gt;.jpg" and writes
    /// the database file "pages.json" beside them; returns the database.</summary>
    public static PageDatabase Write(string directory, string server = DefaultServer)
    {
        Directory.CreateDirectory(directory);
        var db = new PageDatabase();
        for (var i = 0; i < Pages.Length; i++)
        {
            var (id, name, headline, metadata) = Pages[i];
            var image = Path.Combine(directory, id + ".jpg");
            PageGenerator.Write(image, Seed(id, i), headline);
            db.Add(new PageEntry(id, name, string.Format(System.Globalization.CultureInfo.InvariantCulture, metadata, server.TrimEnd('/')), image, WidthMetres, HeightMetres));
        }
        db.Save(Path.Combine(directory, "pages.json"));
        return db;
    }
}
