/*
 * Cuts a multipart body into ReceivedField records by searching the raw bytes for the boundary
 * named in the content type. Read steps from one delimiter to the next, decodes just the header
 * block as text and copies the content as bytes, so binary uploads come through unchanged. IndexOf
 * returns -1 when nothing is found, which ends the walk.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Tests.Services;

/// <summary>Splits a multipart/form-data body into its parts, the way a server would.</summary>
public static class MultipartReader
{
    public static List<ReceivedField> Read(string contentType, byte[] body)
    {
        var boundary = Regex.Match(contentType, "boundary=\"?([^\";]+)\"?").Groups[1].Value;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<ReceivedField>();
        int at = IndexOf(body, delimiter, 0);
        while (at >= 0)
        {
            int start = at + delimiter.Length;
            if (start + 2 <= body.Length && body[start] == '-' && body[start + 1] == '-') break; // closing delimiter
            start += 2; // CRLF after the delimiter
            int next = IndexOf(body, delimiter, start);
            if (next < 0) break;
            // With the next delimiter at 120, end is 118 and the line break stays out of the
            // content.
            int end = next - 2; // CRLF before the next delimiter
            int headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            var headers = Encoding.UTF8.GetString(body, start, headerEnd - start);
            var content = body[(headerEnd + 4)..end];
            string Header(string pattern)
            {
                var m = Regex.Match(headers, pattern, RegexOptions.IgnoreCase);
                return m.Success ? m.Groups[1].Value : null;
            }
            // The name pattern needs a semicolon or white space before it, so that filename= is
            // not taken for name=.
            parts.Add(new ReceivedField(
                Header("[;\\s]name=\"([^\"]*)\""),
                Header("filename=\"([^\"]*)\""),
                Header("Content-Type:\\s*([^\\r\\n]+)"),
                content));
            at = next;
        }
        return parts;
    }

    private static int IndexOf(byte[] data, byte[] pattern, int from)
    {
        for (int i = from; i <= data.Length - pattern.Length; i++)
        {
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        }
        return -1;
    }
}
