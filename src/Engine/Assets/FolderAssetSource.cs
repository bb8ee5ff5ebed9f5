using Engine.Core;

namespace Engine.Assets;

/// <summary>Reads assets from a folder on disk, such as the app package folder; paths never leave the folder.</summary>
public sealed class FolderAssetSource : IAssetSource
{
    private readonly string _root;

    public FolderAssetSource(string root)
    {
        _root = Path.GetFullPath(root ?? ".");
        this.root = _root;
    }

    public string root { get; }

    public bool TryRead(string path, out byte[] bytes)
    {
        bytes = null;
        if (string.IsNullOrEmpty(path)) return false;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(_root, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        // Content from elsewhere may carry "../" paths; they must not read outside the package.
        var prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return false;
        if (!File.Exists(full)) full = FindIgnoringCase(full);
        if (full == null) return false;
        try
        {
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Asset file '{full}' could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Store paths ignore case; on a case-sensitive disk the file may be spelt differently.</summary>
    private string FindIgnoringCase(string full)
    {
        var relative = Path.GetRelativePath(_root, full);
        var current = _root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar))
        {
            if (!Directory.Exists(current)) return null;
            string match = null;
            foreach (var entry in Directory.EnumerateFileSystemEntries(current))
            {
                if (string.Equals(Path.GetFileName(entry), part, StringComparison.OrdinalIgnoreCase))
                {
                    match = entry;
                    break;
                }
            }
            if (match == null) return null;
            current = match;
        }
        return File.Exists(current) ? current : null;
    }
}
