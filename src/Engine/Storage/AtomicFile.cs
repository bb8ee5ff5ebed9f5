using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file beside it, is flushed to the
/// disk, and is then renamed over the old one. A crash at any moment leaves either the old file or the
/// new one, never half of either.
/// </summary>
internal static class AtomicFile
{
    internal const string TEMP_SUFFIX = ".tmp";

    /// <summary>Opens the temporary file for writing; tests swap it to make a write fail halfway.</summary>
    internal static Func<string, Stream> openTemp = DefaultOpenTemp;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false (and an error logged) when it failed.</summary>
    internal static bool Write(string path, ReadOnlySpan<byte> bytes, string what) => Write(path, bytes, what, out _);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte}, string)"/>, with the failure's reason.</summary>
    internal static bool Write(string path, ReadOnlySpan<byte> bytes, string what, out string error)
    {
        error = null;
        string temp = path + TEMP_SUFFIX;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = openTemp(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            Log.Error($"Could not write {what} '{path}': {e.Message}; the previous file is kept");
            // A half-written temporary file is worthless; the previous file is still whole.
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception) { }
            return false;
        }
    }

    private static Stream DefaultOpenTemp(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    internal static void Reset() => openTemp = DefaultOpenTemp;
}
