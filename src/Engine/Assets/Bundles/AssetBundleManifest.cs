using System.Text;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>
/// The manifest of one bundle folder: every bundle name with its content hash (the MD5 digest of the
/// bundle file), its size in bytes and the bundles it directly depends on. Stored as UTF-8 text, one
/// bundle per line in ordinal name order: the name, the hash, the size and the dependencies, separated
/// by tabs, after the header line "manifest 2"; the same manifest always gives the same bytes. The
/// older "manifest 1" text, without sizes, is still read. A manifest whose bundles depend on each
/// other in a circle, or a bundle on itself, is refused when read: no bundle of it could ever load.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The name the main asset of a manifest bundle is read under.</summary>
    public const string ASSET_NAME = "AssetBundleManifest";

    private const string HEADER = "manifest 2";
    private const string HEADER_WITHOUT_SIZES = "manifest 1";

    private static readonly string[] _none = Array.Empty<string>();

    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public Hash128 hash;
        public long size;
        public string[] depends;
    }

    public AssetBundleManifest() => name = ASSET_NAME;

    /// <summary>Number of bundles listed.</summary>
    public int count => _entries.Count;

    /// <summary>
    /// Lists a bundle (or replaces its line), with its file size in bytes when known (0 when not). False
    /// for an empty name, a name with a tab or line break, a negative size, or a bundle depending on itself.
    /// </summary>
    public bool Add(string bundleName, Hash128 hash, IEnumerable<string> depends = null, long size = 0)
    {
        if (size < 0)
        {
            Log.Error($"AssetBundleManifest: '{bundleName}' cannot have the size {size}");
            return false;
        }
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
        _entries[bundleName] = new Entry { hash = hash, size = size, depends = list.ToArray() };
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

    /// <summary>The file size of a bundle in bytes; 0 when it is not listed or its size is not known.</summary>
    public long GetAssetBundleSize(string bundleName) =>
        bundleName != null && _entries.TryGetValue(bundleName, out var e) ? e.size : 0;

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

    /// <summary>
    /// Bundles that depend on each other in a circle, as the path round it ("a", "b", "a"), the first
    /// one found in name order; null when there is none. Dependencies on bundles the manifest does not
    /// list are not followed.
    /// </summary>
    public string[] FindDependencyCycle()
    {
        // Depth first without recursion: a hostile manifest may be deep enough to exhaust the stack.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        var next = new List<int>();
        foreach (var start in _entries.Keys)
        {
            if (state.ContainsKey(start)) continue;
            state[start] = 1;
            path.Add(start);
            next.Add(0);
            while (path.Count > 0)
            {
                int top = path.Count - 1;
                var depends = _entries[path[top]].depends;
                if (next[top] == depends.Length)
                {
                    state[path[top]] = 2;
                    path.RemoveAt(top);
                    next.RemoveAt(top);
                    continue;
                }
                string d = depends[next[top]++];
                if (!_entries.ContainsKey(d)) continue;
                state.TryGetValue(d, out int seen);
                if (seen == 2) continue;
                if (seen == 1)
                {
                    var cycle = path.GetRange(path.IndexOf(d), path.Count - path.IndexOf(d));
                    cycle.Add(d);
                    return cycle.ToArray();
                }
                state[d] = 1;
                path.Add(d);
                next.Add(0);
            }
        }
        return null;
    }

    /// <summary>The manifest's file bytes.</summary>
    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        text.Append(HEADER).Append('\n');
        foreach (var (bundleName, e) in _entries)
        {
            text.Append(bundleName).Append('\t').Append(e.hash.ToString());
            text.Append('\t').Append(e.size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var d in e.depends) text.Append('\t').Append(d);
            text.Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// Reads a manifest written by <see cref="ToBytes"/> (or an older one without sizes); null (logged,
    /// naming <paramref name="source"/>) when damaged or when its bundles depend on each other in a circle.
    /// </summary>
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
        bool withSizes = lines.Length > 0 && lines[0] == HEADER;
        if (!withSizes && (lines.Length == 0 || lines[0] != HEADER_WITHOUT_SIZES))
        {
            Log.Error($"{source}: not a bundle manifest");
            return null;
        }
        int firstDepend = withSizes ? 3 : 2;
        var manifest = new AssetBundleManifest();
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            long size = 0;
            if (cells.Length < firstDepend || cells[0].Length == 0 || !Hash128.TryParse(cells[1], out var hash) ||
                (withSizes && !NumberText.TryParse(cells[2], NumberText.DIGITS, out size)))
            {
                Log.Error($"{source}: line {i + 1} of the manifest is damaged");
                return null;
            }
            var depends = new string[cells.Length - firstDepend];
            Array.Copy(cells, firstDepend, depends, 0, depends.Length);
            if (!manifest.Add(cells[0], hash, depends, size)) return null;
        }
        var cycle = manifest.FindDependencyCycle();
        if (cycle != null)
        {
            Log.Error($"{source}: the manifest is refused, its bundles depend on each other in a circle: {string.Join(" -> ", cycle)}");
            return null;
        }
        return manifest;
    }

    private static bool IsStorable(string text) =>
        !string.IsNullOrEmpty(text) && text.IndexOf('\t') < 0 && text.IndexOf('\n') < 0 && text.IndexOf('\r') < 0;

    internal override void DestroyNow() => isDestroyed = true;
}
