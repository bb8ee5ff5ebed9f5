using System.Text;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>
/// The manifest of one bundle folder: every bundle name with its content hash (the MD5 digest of the
/// bundle file) and the bundles it directly depends on. Stored as UTF-8 text, one bundle per line in
/// ordinal name order: the name, the hash and the dependencies, separated by tabs, after the header
/// line "manifest 1"; the same manifest always gives the same bytes.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The name the main asset of a manifest bundle is read under.</summary>
    public const string ASSET_NAME = "AssetBundleManifest";

    private const string HEADER = "manifest 1";

    private static readonly string[] _none = Array.Empty<string>();

    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public Hash128 hash;
        public string[] depends;
    }

    public AssetBundleManifest() => name = ASSET_NAME;

    /// <summary>Number of bundles listed.</summary>
    public int count => _entries.Count;

    /// <summary>Lists a bundle (or replaces its line). False for an empty name or a name with a tab or line break.</summary>
    public bool Add(string bundleName, Hash128 hash, IEnumerable<string> depends = null)
    {
        if (!IsStorable(bundleName))
        {
            Log.Error($"AssetBundleManifest: '{bundleName}' cannot be a bundle name");
            return false;
        }
        var list = new List<string>();
        if (depends != null)
        {
            foreach (var d in depends)
            {
                if (!IsStorable(d) || d == bundleName || list.Contains(d))
                {
                    Log.Error($"AssetBundleManifest: '{d}' cannot be a dependency of '{bundleName}'");
                    return false;
                }
                list.Add(d);
            }
        }
        _entries[bundleName] = new Entry { hash = hash, depends = list.ToArray() };
        return true;
    }

    /// <summary>Every bundle name, in ordinal order.</summary>
    public string[] GetAllAssetBundles()
    {
        var names = new string[_entries.Count];
        _entries.Keys.CopyTo(names, 0);
        return names;
    }

    /// <summary>Whether <paramref name="bundleName"/> is listed.</summary>
    public bool Contains(string bundleName) => bundleName != null && _entries.ContainsKey(bundleName);

    /// <summary>The content hash of a bundle; the zero hash when it is not listed.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) =>
        bundleName != null && _entries.TryGetValue(bundleName, out var e) ? e.hash : default;

    /// <summary>The bundles <paramref name="bundleName"/> needs directly, in listed order; empty when unknown.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        if (bundleName == null || !_entries.TryGetValue(bundleName, out var e) || e.depends.Length == 0) return _none;
        return (string[])e.depends.Clone();
    }

    /// <summary>Every bundle reached through dependencies, nearest first, each once; a cycle is not followed twice.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName ?? string.Empty };
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            if (current == null || !_entries.TryGetValue(current, out var e)) continue;
            foreach (var d in e.depends)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return result.ToArray();
    }

    /// <summary>The manifest's file bytes.</summary>
    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        text.Append(HEADER).Append('\n');
        foreach (var (bundleName, e) in _entries)
        {
            text.Append(bundleName).Append('\t').Append(e.hash.ToString());
            foreach (var d in e.depends) text.Append('\t').Append(d);
            text.Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a manifest written by <see cref="ToBytes"/>; null (logged, naming <paramref name="source"/>) when damaged.</summary>
    public static AssetBundleManifest Parse(byte[] bytes, string source = null)
    {
        source ??= ASSET_NAME;
        if (bytes == null)
        {
            Log.Error($"{source}: the manifest has no bytes");
            return null;
        }
        string text = Encoding.UTF8.GetString(bytes);
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0] != HEADER)
        {
            Log.Error($"{source}: not a bundle manifest");
            return null;
        }
        var manifest = new AssetBundleManifest();
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (cells.Length < 2 || cells[0].Length == 0 || !Hash128.TryParse(cells[1], out var hash))
            {
                Log.Error($"{source}: line {i + 1} of the manifest is damaged");
                return null;
            }
            var depends = new string[cells.Length - 2];
            Array.Copy(cells, 2, depends, 0, depends.Length);
            if (!manifest.Add(cells[0], hash, depends)) return null;
        }
        return manifest;
    }

    private static bool IsStorable(string text) =>
        !string.IsNullOrEmpty(text) && text.IndexOf('\t') < 0 && text.IndexOf('\n') < 0 && text.IndexOf('\r') < 0;

    internal override void DestroyNow() => isDestroyed = true;
}
