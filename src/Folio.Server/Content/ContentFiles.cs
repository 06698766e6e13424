namespace Folio.Server.Content;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

/// <summary>
/// Serves a content folder as static files: bundle files (".bundle", by the address rules), pictures,
/// models, sounds and videos. The framework's static-file middleware answers range requests (206 with
/// Content-Range), ETags and Last-Modified (304 to If-None-Match and If-Modified-Since, If-Range), and
/// never leaves the folder; hidden and dot files are not served, nor are kinds of file not listed here, and
/// folders are not listed. Clients revalidate (Cache-Control: no-cache) so a republished bundle is seen at once.
/// </summary>
public static class ContentFiles
{
    public static readonly IReadOnlyDictionary<string, string> Types = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".bundle"] = "application/octet-stream",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gltf"] = "model/gltf+json",
        [".glb"] = "model/gltf-binary",
        [".ogg"] = "audio/ogg",
        [".wav"] = "audio/wav",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
        [".json"] = "application/json",
        [".html"] = "text/html",
        [".css"] = "text/css",
        [".txt"] = "text/plain",
    };

    public static void Map(WebApplication app, string folder)
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings.Clear();
        foreach (var (ext, type) in Types) provider.Mappings[ext] = type;
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder), ExclusionFilters.Sensitive),
            ContentTypeProvider = provider,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });
    }
}
