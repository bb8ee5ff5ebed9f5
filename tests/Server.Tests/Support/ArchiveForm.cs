/*
 * Builds the multipart body for archive uploads, with the record as raw bytes so that it need not
 * be valid text. The short overload encodes a string as UTF-8 and fixes the game to "Lirrabel";
 * callers with another game, such as LoadRun, use the full one.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Lirrabel.Server.Tests;

/// <summary>An upload as the game sends it: gameName, accountPlatform and the record in the file field "archive".</summary>
public static class ArchiveForm
{
    public const string FILE = "0123456789ABCDEF0123456789ABCDEF.es3";

    public static MultipartFormDataContent Create(string game, string platform, string file, byte[] record)
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(game, Encoding.UTF8), "gameName");
        form.Add(new StringContent(platform, Encoding.UTF8), "accountPlatform");
        var part = new ByteArrayContent(record);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Passing a file name marks the part as a file rather than a plain form field.
        form.Add(part, "archive", file);
        return form;
    }

    public static MultipartFormDataContent Create(string record, string platform = "google", string file = FILE) =>
        Create("Lirrabel", platform, file, Encoding.UTF8.GetBytes(record));
}
