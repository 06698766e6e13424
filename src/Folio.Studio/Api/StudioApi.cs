/*
 * Wires the studio's HTTP routes to the page store, publisher, trial, figure log and launcher, and
 * turns what those throw into JSON errors. Map runs once at start-up and its handlers share one
 * folder, taken from the store; page lists are asked of that folder on each request and not held
 * here. Apart from the GETs for the folder and the page list, the routes run inside Guarded, so
 * handlers and helpers may simply throw and let the exception's type pick the status. Uploads pass
 * through a size bound, and media is checked by extension before it reaches the source folder.
 */
namespace Folio.Studio.Api;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Folio.Engine.Registry;
using Folio.Studio.Folder;
using Folio.Studio.Publish;
using Folio.Studio.Uploads;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

/// <summary>
/// The studio's HTTP API (behind <see cref="Safety.StudioGuard"/>), in JSON; every error is
/// <c>{"error": "..."}</c> naming the page, file or setting, with 400 for bad input, 404 for a page or
/// file that is not there, 413 for a body over its bound and 415 for a body of the wrong kind.
/// <list type="bullet">
/// <item><c>GET /api/folder</c>: the folder, the service's address and the component settings;</item>
/// <item><c>GET /api/pages</c>; <c>POST /api/pages?id=&amp;name=&amp;widthMm=&amp;heightMm=[&amp;replace=true]</c>
/// with a JPEG or PNG body; <c>DELETE /api/pages/ID</c>; <c>GET /api/pages/ID/picture</c>;</item>
/// <item><c>GET</c> and <c>PUT /api/pages/ID/content</c>: the bundle source's manifest;
/// <c>POST /api/pages/ID/files?name=</c> and <c>GET /api/pages/ID/files/NAME</c>: its media files;
/// <c>POST /api/pages/ID/standard/NAME</c>: one of the studio's own files into it;</item>
/// <item><c>POST /api/pages/ID/trial</c>: the recognition trial (<see cref="Trial.RecognitionTrial"/>);</item>
/// <item><c>POST /api/pages/ID/publish</c>;</item>
/// <item><c>POST /api/open-in-folio</c>: the desktop program on the folder's service (<see cref="Launch.AppLauncher"/>);</item>
/// <item><c>GET /api/figures</c>: scans per page per day, misses and latency (<see cref="Figures.FigureLog"/>).</item>
/// </list>
/// </summary>
internal static class StudioApi
{
    /// <summary>
    /// 32L &lt;&lt; 20 is 33,554,432 bytes (32 MiB). ReadBounded accepts a manifest of exactly this
    /// size and refuses one byte more.
    /// </summary>
    private const long MaxManifestBytes = 32L << 20;

    /// <summary>
    /// The web defaults write property names in camel case, so typed results such as the
    /// publisher's come out in the same style as the anonymous objects built here. Error uses these
    /// options too.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app, PageStore store, Publisher publisher, Trial.RecognitionTrial trial, Figures.FigureLog figures, Launch.AppLauncher launcher, Func<ComponentRegistry> registry, Uri serviceUrl)
    {
        var folder = store.Folder;
        // Computed on the first GET of /api/folder and kept from then on. The registry is
        // therefore not asked for at start-up, and component types registered after that first
        // call do not appear in the answer.
        var schema = new Lazy<object>(() => ComponentSchema.Describe(registry()));
        app.MapGet("/api/folder", () => Results.Json(new { root = folder.Root, service = serviceUrl.ToString(), components = schema.Value }, Json));
        app.MapGet("/api/pages", () => Results.Json(ListPages(folder), Json));
        // The cast matters: a lambda taking only an HttpContext would otherwise bind to the
        // RequestDelegate overload, which awaits the task but ignores its IResult, so the client
        // would get an empty 200. The other single-parameter routes are cast for the same reason.
        app.MapPost("/api/pages", (Func<HttpContext, Task<IResult>>)(c => Guarded(c, () => AddPage(c, store))));
        app.MapDelete("/api/pages/{id}", (HttpContext c, string id) => Guarded(c, async () =>
        {
            // Withdraw is called only once the store has removed the page, so an id the store does
            // not hold answers 404 without reaching the publisher.
            if (!store.Remove(id)) return NotFound(id);
            await publisher.Withdraw(id);
            return Results.Json(new { removed = id }, Json);
        }));
        app.MapGet("/api/pages/{id}/picture", (string id) => Guarded(null, () =>
        {
            // a look-alike may be a published page the studio no longer holds
            var page = folder.LoadPages().Find(StudioFolder.CheckedId(id)) ?? folder.LoadPublished().Find(id);
            // Being listed is not enough: an entry whose picture file is missing from disk also
            // answers 404.
            if (page is null || !File.Exists(page.ImagePath)) return Task.FromResult(NotFound(id));
            return Task.FromResult(Results.File(page.ImagePath, page.ImagePath.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg"));
        }));
        app.MapGet("/api/pages/{id}/content", (string id) => Guarded(null, () =>
        {
            var source = new SourceFolder(folder.SourceOf(id));
            if (!source.Exists) return Task.FromResult(NotFound(id));
            var (manifest, files) = source.Read();
            return Task.FromResult(Results.Json(new { manifest, files }, Json));
        }));
        app.MapPut("/api/pages/{id}/content", (HttpContext c, string id) => Guarded(c, () => SaveContent(c, folder, id)));
        app.MapPost("/api/pages/{id}/files", (HttpContext c, string id) => Guarded(c, () => AddFile(c, folder, id)));
        app.MapPost("/api/pages/{id}/standard/{name}", (HttpContext c, string id, string name) => Guarded(c, () =>
        {
            // The page has to be in the studio's own list before its source folder is touched; a
            // page that is only published does not count here, unlike in the picture route.
            if (folder.LoadPages().Find(StudioFolder.CheckedId(id)) is null) return Task.FromResult(NotFound(id));
            new SourceFolder(folder.SourceOf(id)).AddStandardFile(name);
            return Task.FromResult(Results.Json(new { name }, Json));
        }));
        // The double star catches the rest of the path, slashes included, so a name such as
        // a/b.png arrives whole and MediaPath turns it into a path on disk.
        app.MapGet("/api/pages/{id}/files/{**name}", (string id, string name) => Guarded(null, () =>
        {
            var source = new SourceFolder(folder.SourceOf(id));
            var path = source.MediaPath(name);
            if (!File.Exists(path)) return Task.FromResult(NotFound($"{id}/{name}"));
            // Range processing lets a player seek in a clip by asking for part of the file instead
            // of loading it from the start.
            return Task.FromResult(Results.File(path, MediaType(name), enableRangeProcessing: true));
        }));
        app.MapGet("/api/figures", (Func<HttpContext, Task<IResult>>)(c => Guarded(c, async () => Results.Json(await figures.Figures(c.RequestAborted), Json))));
        app.MapPost("/api/open-in-folio", (Func<HttpContext, Task<IResult>>)(c => Guarded(c, async () =>
        {
            // the page being edited, when one is named: the phone starts over it
            var page = c.Request.Query["page"].FirstOrDefault();
            if (page is not null && !StudioFolder.IsValidId(page)) return Error(StatusCodes.Status400BadRequest, $"page id '{page}' must be 1 to 64 letters, digits, '-' or '_'");
            // A failure to open comes back as the error half of the pair rather than as an
            // exception, and is answered with 502.
            var (pid, error) = await launcher.Open(serviceUrl, folder.PublishedPagesFile, page, c.RequestAborted);
            return error is null ? Results.Json(new { processId = pid }, Json) : Error(StatusCodes.Status502BadGateway, error);
        })));
        app.MapPost("/api/pages/{id}/trial", (HttpContext c, string id) => Guarded(c, async () =>
            Results.Json(await trial.Run(id, c.RequestAborted), Json)));
        app.MapPost("/api/pages/{id}/publish", (HttpContext c, string id) => Guarded(c, async () =>
        {
            var result = await publisher.Publish(id, c.RequestAborted);
            // The body is the publisher's result in both cases; 422 marks one that is not Ok, so a
            // client must read the body for the details on failure as well.
            return Results.Json(result, Json, statusCode: result.Ok ? 200 : 422);
        }));
    }

    private static object ListPages(StudioFolder folder)
    {
        // Loaded once for the whole list. A page counts as published only when it is in this list
        // and its served bundle exists on disk. Sizes are stored in metres and shown in
        // millimetres to one decimal: 0.2104 becomes 210.4.
        var published = folder.LoadPublished();
        return folder.LoadPages().Pages.Select(p => new
        {
            id = p.Id,
            name = p.Name,
            widthMm = Math.Round(p.WidthMetres * 1000, 1),
            heightMm = Math.Round(p.HeightMetres * 1000, 1),
            published = published.Find(p.Id) is not null && File.Exists(folder.ServedBundleOf(p.Id)),
            metadata = p.Metadata,
        }).ToList();
    }

    private static async Task<IResult> AddPage(HttpContext c, PageStore store)
    {
        var q = c.Request.Query;
        var id = q["id"].ToString();
        var name = q["name"].ToString();
        // The query gives millimetres and the store takes metres: 210 becomes 0.21. A missing
        // parameter reads as an empty text, which Millimetres refuses, so bad sizes answer 400
        // before the body is read.
        var width = Millimetres(q["widthMm"].ToString(), "widthMm") / 1000;
        var height = Millimetres(q["heightMm"].ToString(), "heightMm") / 1000;
        var replace = string.Equals(q["replace"].ToString(), "true", StringComparison.OrdinalIgnoreCase);
        if (ContentType(c) is not ("image/jpeg" or "image/png"))
            return Error(StatusCodes.Status415UnsupportedMediaType, $"a page picture is image/jpeg or image/png, not {c.Request.ContentType ?? "untyped"}");
        var body = await ReadBounded(c, UploadChecks.MaxPagePictureBytes);
        if (body is null) return Error(StatusCodes.Status413PayloadTooLarge, $"a page picture may have at most {UploadChecks.MaxPagePictureBytes} bytes");
        // A blank or missing name falls back to the id.
        var entry = await store.Put(id, string.IsNullOrWhiteSpace(name) ? id : name, width, height, body, replace, c.RequestAborted);
        return Results.Json(new { id = entry.Id, name = entry.Name }, Json);
    }

    private static async Task<IResult> SaveContent(HttpContext c, StudioFolder folder, string id)
    {
        var source = new SourceFolder(folder.SourceOf(id));
        if (folder.LoadPages().Find(id) is null) return NotFound(id);
        var body = await ReadBounded(c, MaxManifestBytes);
        if (body is null) return Error(StatusCodes.Status413PayloadTooLarge, $"a manifest may have at most {MaxManifestBytes} bytes");
        JsonObject manifest;
        try
        {
            // Valid JSON that is not an object, such as an array or the literal null, makes the
            // cast yield null and is refused. MaxDepth is raised above the library's default of 64
            // so that deeper manifests still parse.
            manifest = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 160 }) as JsonObject
                ?? throw new InvalidDataException($"page '{id}': the manifest must be a JSON object");
        }
        catch (JsonException e)
        {
            // Guarded does not handle JsonException, so it is rethrown as InvalidDataException,
            // which becomes a 400.
            throw new InvalidDataException($"page '{id}': the manifest is not valid JSON: {e.Message}", e);
        }
        // the packer and the checker judge the content at publish; here only what the folder itself needs
        if (manifest["main"] is not JsonValue main || !main.TryGetValue<string>(out _) || manifest["assets"] is not JsonObject)
            throw new InvalidDataException($"page '{id}': the manifest needs \"main\" and \"assets\"");
        source.Write(manifest);
        return Results.Json(new { saved = id }, Json);
    }

    private static async Task<IResult> AddFile(HttpContext c, StudioFolder folder, string id)
    {
        if (folder.LoadPages().Find(id) is null) return NotFound(id);
        var source = new SourceFolder(folder.SourceOf(id));
        var name = c.Request.Query["name"].ToString();
        var path = source.MediaPath(name);
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext is ".mp4" or ".webm" or ".ogg" or ".wav")
        {
            // clips and sounds are kept as their bytes (the player checks a clip as it reads it), streamed to disk
            if (c.Request.ContentLength is not { } length || length > UploadChecks.MaxClipBytes)
                return Error(StatusCodes.Status413PayloadTooLarge, $"'{name}': a clip or sound needs a stated length of at most {UploadChecks.MaxClipBytes} bytes");
            // Raises the server's own body limit to the clip bound for this request. It must
            // happen before the body is first read, since the limit is read-only from then on.
            if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = UploadChecks.MaxClipBytes;
            await source.WriteFile(name, c.Request.Body, c.RequestAborted);
            return Results.Json(new { name }, Json);
        }
        // Pictures and models are held in memory whole, because their checks take the complete
        // bytes; WriteFile is reached only after the check has returned.
        var body = await ReadBounded(c, UploadChecks.MaxMediaBytes);
        if (body is null) return Error(StatusCodes.Status413PayloadTooLarge, $"'{name}': at most {UploadChecks.MaxMediaBytes} bytes");
        object answer;
        if (ext is ".png" or ".jpg" or ".jpeg")
        {
            var (w, h) = await UploadChecks.ContentPicture(body, name, c.RequestAborted);
            answer = new { name, width = w, height = h };
        }
        else if (ext is ".glb" or ".gltf")
        {
            await UploadChecks.ContentModel(body, name, c.RequestAborted);
            answer = new { name };
        }
        else return Error(StatusCodes.Status415UnsupportedMediaType, $"'{name}': a picture, model, clip or sound is expected");
        using var stream = new MemoryStream(body);
        await source.WriteFile(name, stream, c.RequestAborted);
        _ = path;
        return Results.Json(answer, Json);
    }

    /// <summary>
    /// The invariant culture makes the point the decimal sign on any machine: 210.5 parses, 210,5
    /// does not. Parsing also accepts NaN and Infinity, hence the finite test.
    /// </summary>
    private static double Millimetres(string text, string what) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var mm) && double.IsFinite(mm) && mm > 0
            ? mm : throw new ArgumentException($"{what} must be a positive number of millimetres, got '{text}'");

    /// <summary>
    /// Drops parameters and case, so "image/PNG; q=1" gives image/png. Without the header the
    /// result is null, which AddPage answers with 415.
    /// </summary>
    private static string? ContentType(HttpContext c) => c.Request.ContentType?.Split(';', 2)[0].Trim().ToLowerInvariant();

    private static string MediaType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gltf" => "model/gltf+json",
        ".glb" => "model/gltf-binary",
        ".mp4" => "video/mp4",
        ".webm" => "video/webm",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        _ => "application/octet-stream",
    };

    // the body when it has at most max bytes, otherwise null
    private static async Task<byte[]?> ReadBounded(HttpContext c, long max)
    {
        // Refuses a stated length over the bound before reading anything. A chunked request states
        // none, the comparison is then false, and the loop below does the counting.
        if (c.Request.ContentLength > max) return null;
        // One byte above the bound, so a body that is just too long reaches the loop's own count
        // and gets the caller's message instead of the server's exception.
        if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = max + 1;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await c.Request.Body.ReadAsync(chunk, c.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never grows past max. With max 10 and 8 bytes
            // held, a read of 2 is kept and a read of 3 returns null.
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        // An empty body gives an empty array, not null; null is kept for "too large", which
        // callers answer with 413.
        return buffer.ToArray();
    }

    // bad input of any kind answers 400 (or 404) with its reason, never a bare 500
    private static async Task<IResult> Guarded(HttpContext? c, Func<Task<IResult>> handle)
    {
        try
        {
            // The await has to stay inside the try: returning the task directly would let failures
            // after the handler's first suspension slip past the catches.
            return await handle();
        }
        catch (KeyNotFoundException e)
        {
            return Error(StatusCodes.Status404NotFound, e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException)
        {
            return Error(StatusCodes.Status400BadRequest, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the status the server chose, such as 413 for a body over its limit. This
            // exception derives from IOException, so its catch must stay ahead of the IOException
            // one or it would answer 500.
            return Error(e.StatusCode, e.Message);
        }
        catch (HttpRequestException e)
        {
            return Error(StatusCodes.Status502BadGateway, $"the folder's service does not answer: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Routes that pass no context leave the method and path blank in this line.
            // Cancellation matches none of the catches and passes through to the host.
            Console.Error.WriteLine($"studio: {c?.Request.Method} {c?.Request.Path}: {e.Message}");
            return Error(StatusCodes.Status500InternalServerError, e.Message);
        }
    }

    private static IResult NotFound(string what) => Error(StatusCodes.Status404NotFound, $"'{what}' is not in the studio");

    private static IResult Error(int status, string error) => Results.Json(new { error }, Json, statusCode: status);
}
