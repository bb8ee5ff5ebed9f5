using Lirrabel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lirrabel.Server.Archive;

/// <summary>
/// The cloud archive as the game speaks it: a record is uploaded as a multipart form to the
/// upload script and read back by game, platform and file name. The file name is the digest of
/// the account, so whoever knows an account's platform and id can read its record: a deployment
/// serves this over TLS and gives accounts ids nobody can guess.
/// </summary>
public static class ArchiveEndpoints
{
    /// <summary>Where the game's CLOUD_URL points.</summary>
    public const string ROOT = "/archive";

    /// <summary>The upload script's name below the root.</summary>
    public const string UPLOAD_SCRIPT = "upload_data_file.php";

    /// <summary>The rate-limit policy of uploads.</summary>
    public const string UPLOAD_POLICY = "uploads";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ROOT + "/" + UPLOAD_SCRIPT, UploadAsync).RequireRateLimiting(UPLOAD_POLICY).DisableAntiforgery();
        app.MapGet(ROOT + "/{game}/{platform}/{file}", DownloadAsync);
    }

    private static async Task<IResult> UploadAsync(HttpContext http, IServiceStore store, IOptions<ServerSettings> options, ILogger<ServerApp> log)
    {
        int limit = options.Value.MaxArchiveBytes;
        // Refused before a byte of the body is read; a body without a length is cut off at the limit.
        if (http.Request.ContentLength > limit) return TooLarge();
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit;
        if (!http.Request.HasFormContentType) return Results.Text("a multipart form is expected", statusCode: StatusCodes.Status400BadRequest);

        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            // A broken form or a client gone mid-upload: nothing was stored, the old record stands.
            return Results.Text("the form could not be read", statusCode: StatusCodes.Status400BadRequest);
        }

        var file = form.Files.GetFile("archive");
        if (file == null) return Results.Text("the file field \"archive\" is missing", statusCode: StatusCodes.Status400BadRequest);
        if (!ArchiveKey.TryCreate(form["gameName"], form["accountPlatform"], file.FileName, out var key))
            return Results.Text("gameName, accountPlatform or the file name is not valid", statusCode: StatusCodes.Status400BadRequest);
        if (file.Length == 0) return Results.Text("the record is empty", statusCode: StatusCodes.Status400BadRequest);
        if (file.Length > limit) return TooLarge();

        var content = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(content, http.RequestAborted);
        }
        // Cancelling once the write has begun could leave a client told "failed" about a record
        // that was stored; the write is one statement and finishes quickly, so it runs to its end.
        await store.PutArchiveAsync(key, content, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None);
        log.LogDebug("archive stored {Game}/{Platform}/{File} ({Bytes} bytes)", key.game, key.platform, key.file, content.Length);
        return Results.Text("ok");
    }

    private static async Task<IResult> DownloadAsync(string game, string platform, string file, HttpContext http, IServiceStore store)
    {
        // Not 404: the game reads that as "this account has no record", which a refused name does not say.
        if (!ArchiveKey.TryCreate(game, platform, file, out var key))
            return Results.Text("game, platform or file name is not valid", statusCode: StatusCodes.Status400BadRequest);
        byte[] content = await store.GetArchiveAsync(key, http.RequestAborted);
        // A player's record: no proxy or browser keeps a copy.
        http.Response.Headers.CacheControl = "no-store";
        return content == null ? Results.NotFound() : Results.Bytes(content, "application/octet-stream");
    }

    private static IResult TooLarge() =>
        Results.Text("a record is a few kilobytes; this upload is too large", statusCode: StatusCodes.Status413PayloadTooLarge);
}
