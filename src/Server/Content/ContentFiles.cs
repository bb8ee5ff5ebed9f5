using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Lirrabel.Server.Content;

/// <summary>
/// Serves the content folder under /content/ as plain files: the game's CDN address is
/// "http://host/content/", and it asks for "android/config.ini", "android/&lt;folder&gt;/&lt;folder&gt;"
/// (the manifests) and the bundles below. The folder needs nothing of this server, so any static
/// file host can serve the same folder instead.
/// </summary>
public static class ContentFiles
{
    /// <summary>Where the game's CDN setting points.</summary>
    public const string ROOT = "/content";

    public static void Use(WebApplication app, string contentFolder)
    {
        Directory.CreateDirectory(contentFolder);
        app.UseStaticFiles(new StaticFileOptions
        {
            // Paths are resolved inside the folder only: "..", absolute paths and dot files are refused.
            FileProvider = new PhysicalFileProvider(contentFolder, ExclusionFilters.Sensitive),
            RequestPath = ROOT,
            // Bundles have no registered extension (the manifests have none at all).
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = static context =>
            {
                // A bundle keeps its name when its content changes, so every cache must ask again.
                context.Context.Response.Headers.CacheControl = "no-cache";
            },
        });
    }
}
