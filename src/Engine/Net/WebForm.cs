using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>Fields and files for a POST request, sent as multipart/form-data.</summary>
public sealed class WebForm
{
    private readonly List<Entry> _entries = new();

    private sealed class Entry
    {
        public string name;
        public string text;
        public byte[] bytes;
        public string fileName;
        public string mimeType;
    }

    /// <summary>The number of fields and files added.</summary>
    public int count => _entries.Count;

    /// <summary>Adds a text field; a null value is sent as the empty text.</summary>
    public void AddField(string fieldName, string value)
    {
        if (!CheckName(fieldName)) return;
        _entries.Add(new Entry { name = fieldName, text = value ?? string.Empty });
    }

    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; the file name defaults to "file.dat" and the type to application/octet-stream.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string fileName = null, string mimeType = null)
    {
        if (!CheckName(fieldName)) return;
        if (contents == null)
        {
            Engine.Core.Log.Error($"WebForm.AddBinaryData: no bytes for '{fieldName}'");
            return;
        }
        _entries.Add(new Entry
        {
            name = fieldName,
            bytes = (byte[])contents.Clone(),
            fileName = string.IsNullOrEmpty(fileName) ? "file.dat" : fileName,
            mimeType = string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType,
        });
    }

    private static bool CheckName(string fieldName)
    {
        if (!string.IsNullOrEmpty(fieldName)) return true;
        Engine.Core.Log.Error("WebForm: a field needs a name");
        return false;
    }

    /// <summary>The body to send. Built fresh for each request, as content is disposed with its request.</summary>
    internal HttpContent BuildContent()
    {
        var body = new MultipartFormDataContent("----FormBoundary" + Guid.NewGuid().ToString("N"));
        // Names and file names in any language go out as UTF-8, as browsers send them.
        body.HeaderEncodingSelector = static (_, _) => Encoding.UTF8;
        foreach (var p in _entries)
        {
            HttpContent content;
            string disposition = "form-data; name=\"" + Escape(p.name) + "\"";
            if (p.bytes == null)
            {
                content = new ByteArrayContent(Encoding.UTF8.GetBytes(p.text));
                content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            }
            else
            {
                content = new ByteArrayContent(p.bytes);
                content.Headers.ContentType = MediaTypeHeaderValue.TryParse(p.mimeType, out var type)
                    ? type
                    : new MediaTypeHeaderValue("application/octet-stream");
                disposition += "; filename=\"" + Escape(p.fileName) + "\"";
            }
            content.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            body.Add(content);
        }
        return body;
    }

    /// <summary>Quotes and line breaks cannot stand inside a quoted header value; browsers send them percent-encoded.</summary>
    private static string Escape(string value) => value
        .Replace("\"", "%22", StringComparison.Ordinal)
        .Replace("\r", "%0D", StringComparison.Ordinal)
        .Replace("\n", "%0A", StringComparison.Ordinal);
}
