namespace Folio.Server.Content;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;

/// <summary>
/// Serves a content folder as static files: bundle files (".bundle", by the address rules), pictures,
/// models, sounds and videos. The framework's static-file middleware answers range requests (206 with
/// Content-Range), ETags and Last-Modified (304 to If-None-Match and If-Modified-Since, If-Range), and
/// never leaves the folder: <see cref="ContentFileProvider"/> serves only regular files whose real path lies
/// inside it, at their real length, and nothing under a dot-name. Kinds of file not listed here are not
/// served, and folders are not listed. Clients revalidate (Cache-Control: no-cache) so a republished bundle is seen at once.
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
            FileProvider = new ContentFileProvider(folder),
            ContentTypeProvider = provider,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });
    }
}
