namespace Folio.App.Commands;

using System.CommandLine;
using System.Globalization;
using Folio.Server;
using Folio.Server.Recognition;
using Folio.Vision;

/// <summary>
/// <c>folio pages</c> manages a page database (a pages.json file with the page pictures beside it):
/// <list type="bullet">
/// <item><c>pages add DB IMAGE --id ID --metadata TEXT [--name NAME] [--width M] [--height M] [--replace]</c>
/// adds a page (the database file is created when missing; a picture from outside the database's folder is
/// copied in as ID.jpg, and its path is stored relative to it); it warns of a picture another page has
/// already and of metadata that is no http(s) address;</item>
/// <item><c>pages build DB [--index FILE]</c> builds the recognition index and saves it (by default beside the
/// database as pages.index), which the recognition service loads instead of reading every picture;
/// with <c>--shards N</c> it splits the database into N shards instead (<see cref="ShardsCommand"/>);</item>
/// <item><c>pages report DB</c> photographs every page on the simulated desk and lists the pages that are hard
/// to recognise or easy to confuse, with the reason; exit code 3 when any page is flagged;</item>
/// <item><c>pages generate DIR [--server URL]</c> draws the built-in sample pages and their database.</item>
/// </list>
/// Errors go to standard error naming the file or page, with exit code 1.
/// </summary>
internal static class PagesCommand
{
    public static Command Create()
    {
        var command = new Command("pages", "Manage page databases for recognition: add, build, report, generate.");
        command.Subcommands.Add(Add());
        command.Subcommands.Add(Build());
        command.Subcommands.Add(Report());
        command.Subcommands.Add(Generate());
        return command;
    }

    /// <summary>The index file that goes with a database file: "pages.index" beside "pages.json".</summary>
    public static string DefaultIndexPath(string databasePath) =>
        Path.ChangeExtension(Path.GetFullPath(databasePath), ".index");

    private static Argument<FileInfo> DatabaseArgument() =>
        new("DB") { Description = "The page database file (pages.json)." };

    private static Command Add()
    {
        var db = DatabaseArgument();
        var image = new Argument<FileInfo>("IMAGE") { Description = "The page picture (JPEG or PNG)." };
        var id = new Option<string>("--id") { Description = "Unique id of the page.", Required = true };
        var name = new Option<string?>("--name") { Description = "Display name (default: the id)." };
        var metadata = new Option<string>("--metadata") { Description = "What recognition answers for the page: its " +
            "content bundle's address or address stem.", Required = true };
        var width = new Option<double>("--width") { Description = "Printed width in metres.", DefaultValueFactory = _ => SamplePages.WidthMetres };
        var height = new Option<double>("--height") { Description = "Printed height in metres.", DefaultValueFactory = _ => SamplePages.HeightMetres };
        var replace = new Option<bool>("--replace") { Description = "Replace a page with the same id." };
        foreach (var size in new[] { width, height }) size.Validators.Add(PositiveFiniteMetres);
        var command = new Command("add",
            "Add a page to a page database.") { db, image, id, name, metadata, width, height, replace };
        command.SetAction(parse => Run("add", () =>
        {
            var dbFile = parse.GetValue(db)!.FullName;
            var picture = parse.GetValue(image)!.FullName;
            if (!File.Exists(picture)) throw new FileNotFoundException($"page picture {picture} does not exist");
            var bytes = File.ReadAllBytes(picture);
            using var check = FrameDecoding.Decode(bytes);
            var database = File.Exists(dbFile) ? PageDatabase.Load(dbFile) : new PageDatabase();
            var pageId = parse.GetValue(id)!;
            var text = parse.GetValue(metadata)!;
            if (database.Find(pageId) is not null && !parse.GetValue(replace))
                throw new ArgumentException($"page '{pageId}' is already in {dbFile} (use --replace to replace it)");
            if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
                Console.Error.WriteLine($"warning: the metadata '{text}' of page '{pageId}' is not an http(s) " +
                    "address: the app downloads the content bundle its page's metadata names");
            foreach (var same in SamePicture(database, pageId, bytes))
                Console.Error.WriteLine($"warning: the picture of page '{pageId}' is the same as that of page " +
                    $"'{same}': recognition cannot tell the two apart");
            picture = PictureInFolder(picture, bytes, pageId, Path.GetDirectoryName(dbFile)!);
            var entry = new PageEntry(pageId, parse.GetValue(name) ?? pageId, text, picture, parse.GetValue(width),
                parse.GetValue(height));
            database.Put(entry);
            database.Save(dbFile);
            Console.WriteLine($"added '{pageId}' ({check.Width}x{check.Height} picture) to {dbFile}: " +
                $"{database.Pages.Count} pages; run 'folio pages build' to refresh the index");
        }));
        return command;
    }

    /// <summary>The picture's path inside the database's folder: as it is when it lies there already, else a
    /// copy named by the page ("ID.jpg"), so the database and its pictures move together and no path
    /// leaves the folder. A different file of that name there is not written over.</summary>
    private static string PictureInFolder(string picture, byte[] bytes, string pageId, string folder)
    {
        var relative = Path.GetRelativePath(folder, picture);
        if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative)) return picture;
        if (pageId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || pageId.StartsWith('.'))
            throw new ArgumentException($"page picture {picture} lies outside the database's folder {folder}, and " +
                $"the id '{pageId}' cannot name a copy there; copy the picture into the folder first");
        var copy = Path.Combine(folder, pageId + Path.GetExtension(picture).ToLowerInvariant());
        if (File.Exists(copy) && !File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes))
            throw new ArgumentException($"page picture {picture} lies outside the database's folder, and {copy} " +
                "(where its copy would go) is another picture; move one of them");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(copy, bytes);
        Console.WriteLine($"copied {picture} into the database's folder as {copy}");
        return copy;
    }

    /// <summary>The other pages of <paramref name="database"/> whose picture file holds the same bytes.</summary>
    private static IEnumerable<string> SamePicture(PageDatabase database, string pageId, byte[] bytes)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(bytes);
        foreach (var page in database.Pages)
        {
            if (page.Id == pageId || !File.Exists(page.ImagePath)) continue;
            if (System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(page.ImagePath)).AsSpan().SequenceEqual(hash)) yield return page.Id;
        }
    }

    private static Command Build()
    {
        var db = DatabaseArgument();
        var index = new Option<FileInfo?>("--index") { Description = "Index file to write (default: pages.index " +
            "beside the database)." };
        var shards = ShardsCommand.ShardsOption();
        var command = new Command("build",
            "Build and save the recognition index of a page database.") { db, index, shards };
        command.SetAction(parse => Run("build", () =>
        {
            var dbFile = parse.GetValue(db)!.FullName;
            if (parse.GetValue(shards) is { } count)
            {
                ShardsCommand.Build(dbFile, count, Progress);
                return;
            }
            var indexFile = parse.GetValue(index)?.FullName ?? DefaultIndexPath(dbFile);
            var database = PageDatabase.Load(dbFile);
            var started = DateTime.UtcNow;
            var recognizer = PageRecognizer.Build(database, Progress("reading pages", database.Pages.Count));
            recognizer.Save(indexFile);
            Console.WriteLine($"indexed {recognizer.PageCount} pages ({recognizer.FeatureCount} features, " +
                $"{recognizer.WordCount} visual words) in {(DateTime.UtcNow - started).TotalSeconds:F1} s into " +
                $"{indexFile}");
        }));
        return command;
    }

    private static Command Report()
    {
        var db = DatabaseArgument();
        var command = new Command("report",
            "Report the pages that are hard to recognise or easy to confuse, and why. Exit code 0 when every page is " +
            "fine, 3 when any page needs attention, 1 when the database cannot be read.") { db };
        command.SetAction(parse => Run("report", () =>
        {
            var dbFile = parse.GetValue(db)!.FullName;
            var database = PageDatabase.Load(dbFile);
            var indexFile = DefaultIndexPath(dbFile);
            var recognizer = RecognitionService.LoadOrBuild(dbFile, File.Exists(indexFile) ? indexFile : null);
            var report = PageReport.Analyse(database, recognizer,
                Progress("photographing pages", database.Pages.Count));
            foreach (var e in report.Entries)
            {
                var rival = e.ClosestRival is null ? "no rival" : $"closest rival '{e.ClosestRival}' " +
                    $"({e.RivalInliers})";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(e.Flagged ? "!" : " ")} {e.Page.Id}: {e.ViewsRecognised}/{e.ViewsTried} views, {e.Features} " +
                        $"features, median {e.MedianInliers} matches, {rival}"));
                foreach (var reason in e.Reasons) Console.WriteLine($"    {reason}");
            }
            var flagged = report.Entries.Count(e => e.Flagged);
            Console.WriteLine(flagged == 0
                ? $"all {report.Entries.Count} pages are recognised in every view, with no close rival"
                : $"{flagged} of {report.Entries.Count} pages need attention");
            return flagged == 0 ? 0 : 3;
        }));
        return command;
    }

    private static Command Generate()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Folder to write the sample pages and " +
            "pages.json into." };
        var server = new Option<string>("--server") { Description = "Content server address the pages' metadata " +
            "names.", DefaultValueFactory = _ => SamplePages.DefaultServer };
        var command = new Command("generate",
            "Draw the built-in sample pages and their page database.") { dir, server };
        command.SetAction(parse => Run("generate", () =>
        {
            var folder = parse.GetValue(dir)!.FullName;
            var database = SamplePages.Write(folder, parse.GetValue(server)!);
            Console.WriteLine($"wrote {database.Pages.Count} pages and pages.json into {folder}");
        }));
        return command;
    }

    // a size is a number of metres: a page of no, negative, infinite or undefined size cannot be found
    private static void PositiveFiniteMetres(System.CommandLine.Parsing.OptionResult result)
    {
        if (result.Tokens.Count == 0) return;
        var text = result.Tokens[^1].Value;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var metres)
            || !double.IsFinite(metres) || metres <= 0)
            result.AddError($"{result.Option.Name} must be a positive, finite number of metres, got '{text}'");
    }

    private static int Run(string verb, Action action) => Run(verb, () =>
    {
        action();
        return 0;
    });

    private static int Run(string verb, Func<int> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"folio pages {verb}: {ErrorText.Clean(e.Message)}");
            return 1;
        }
    }

    // progress on standard error, at every tenth of the work
    private static IProgress<int> Progress(string what, int total)
    {
        var step = Math.Max(1, total / 10);
        return new SynchronousProgress(done =>
        {
            if (done % step == 0 || done == total) Console.Error.WriteLine($"{what}: {done}/{total}");
        });
    }

    /// <summary>Reports on the calling (worker) thread at once, unlike <see cref="Progress{T}"/>, which
    /// posts.</summary>
    private sealed class SynchronousProgress(Action<int> report) : IProgress<int>
    {
        private readonly object _gate = new();

        public void Report(int value)
        {
            lock (_gate) report(value);
        }
    }

    /// <summary><c>folio serve --pages FILE</c>: runs the recognition service beside the content files, its
    /// index loaded in the background (from the saved index when it is newer than the database). The process
    /// then serves many queries at once, each on one core
    /// (<see cref="PageRecognizer.KeepEachQueryOnOneCore"/>).</summary>
    public sealed class ServeExtension : ServeCommand.IExtension
    {
        private readonly Option<FileInfo?> _pages = new("--pages") { Description = "Page database (pages.json) for " +
            "the recognition service." };

        public IEnumerable<Option> Options => [_pages];

        public string? Configure(ParseResult parse, ServerOptions server)
        {
            var file = parse.GetValue(_pages);
            if (file is null) return null;
            if (!file.Exists) return $"page database {file.FullName} does not exist";
            try
            {
                Pages = PageDatabase.Load(file.FullName).Pages.Count;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return ErrorText.Clean(e.Message);
            }
            PageRecognizer.KeepEachQueryOnOneCore();
            var service = new RecognitionService();
            _ = service.StartLoading(file.FullName, DefaultIndexPath(file.FullName));
            RecognitionEndpoints.AddTo(server, service);
            Service = service;
            DatabaseFile = file.FullName;
            return null;
        }

        /// <summary>Says what the recognition service answers, then waits for its index: the number of pages
        /// when it is ready, or the reason it cannot load.</summary>
        public async Task<string?> ServingAsync(Uri origin, TextWriter output, CancellationToken cancel)
        {
            if (Service is not { } service) return null;
            output.WriteLine($"recognition service: POST {origin}api/recognize with a page picture (Content-Type " +
                "image/jpeg or image/png); "
                + $"GET {origin}api/health; figures at {origin}stats and {origin}metrics");
            output.WriteLine($"loading the page index of {DatabaseFile} ({Pages} pages)...");
            var started = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                await service.Loading.WaitAsync(cancel);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            // the service's error names the database and the reason
            if (service.LoadError is { } error) return error;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"page index ready: {service.PageCount} pages, after {started.Elapsed.TotalSeconds:F1} s"));
            return null;
        }

        /// <summary>Pages in the database <c>--pages</c> named, once configured.</summary>
        public int Pages { get; private set; }

        /// <summary>The service that <c>--pages</c> started, once configured; none without the option.</summary>
        public RecognitionService? Service { get; private set; }

        /// <summary>The page database that <c>--pages</c> named, once configured.</summary>
        public string? DatabaseFile { get; private set; }
    }
}
