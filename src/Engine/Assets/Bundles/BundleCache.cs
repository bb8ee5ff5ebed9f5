using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Assets.Bundles;

/// <summary>
/// Downloaded bundles kept in the cache folder (<see cref="Application.temporaryCachePath"/> + "/bundles"),
/// one file per address and 128-bit version. Each entry starts with the MD5 digest of the bundle bytes,
/// so a file damaged on disk is noticed, discarded and fetched again. Storing a version of an address
/// drops the older versions of it. Entries are written whole or not at all.
/// The cache gives way to the player's save: it stores nothing that would leave less than
/// <see cref="RESERVE_BYTES"/> free on its disk, which is often the disk of the save as well.
/// </summary>
public static class BundleCache
{
    /// <summary>The folder name under the cache folder.</summary>
    public const string FOLDER_NAME = "bundles";

    private const int DIGEST_BYTES = 16;

    /// <summary>The free space the cache always leaves on its disk: room for the save and the log many times over.</summary>
    public const long RESERVE_BYTES = 64L * 1024 * 1024;

    /// <summary>Bytes free on the disk holding a folder; tests swap it to play a full disk.</summary>
    internal static Func<string, long> freeSpace = DefaultFreeSpace;

    // The disk was found nearly full this run: said once, not at every bundle.
    private static bool _fullReported;

    /// <summary>
    /// Whether bundles read from <paramref name="url"/> are worth a copy in the cache: only those that
    /// came over the network. A bundle of the game's own package is on the disk already, so a copy
    /// would only take space.
    /// </summary>
    public static bool IsWorthCaching(string url) =>
        url != null && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>Where the bundles are kept: apart from the preferences, since it is only a cache.</summary>
    public static string cacheFolder => Path.Combine(Application.temporaryCachePath, FOLDER_NAME);

    /// <summary>Whether an entry for this address and version is stored (it is checked when read).</summary>
    public static bool IsVersionCached(string url, Hash128 version) =>
        !string.IsNullOrEmpty(url) && version.isValid && File.Exists(EntryPath(url, version));

    /// <summary>
    /// The stored bytes of this address and version. A damaged entry, or one whose bytes do not give
    /// the content hash it is stored under, is deleted and reported as missing. Only a caller that
    /// asks for a bare version number (a manifest, <paramref name="versionIsContentHash"/> false) is
    /// spared that last check: whatever its words hold, a content hash is always checked.
    /// </summary>
    public static bool TryRead(string url, Hash128 version, out byte[] bytes, bool versionIsContentHash = true)
    {
        bytes = null;
        if (!IsVersionCached(url, version)) return false;
        string path = EntryPath(url, version);
        byte[] stored;
        try { stored = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"BundleCache: cannot read '{path}': {e.Message}");
            return false;
        }
        var digest = stored.Length < DIGEST_BYTES ? default : Hash128.Compute(stored.AsSpan(DIGEST_BYTES));
        if (stored.Length < DIGEST_BYTES || Hash128.FromBytes(stored) != digest || (versionIsContentHash && digest != version))
        {
            Log.Warning($"BundleCache: the cached copy of '{url}' is damaged and was discarded");
            Delete(path);
            return false;
        }
        bytes = stored.AsSpan(DIGEST_BYTES).ToArray();
        return true;
    }

    /// <summary>
    /// Stores the bytes of this address and version, replacing the other versions of the address
    /// unless <paramref name="dropOtherVersions"/> is false (an update that has not finished yet must
    /// not take away what the game still runs on; it drops them once it has).
    /// </summary>
    public static bool Store(string url, Hash128 version, byte[] bytes, bool dropOtherVersions = true)
    {
        if (string.IsNullOrEmpty(url) || !version.isValid || bytes == null) return false;
        var stored = new byte[DIGEST_BYTES + bytes.Length];
        Hash128.Compute(bytes).WriteBytes(stored);
        bytes.CopyTo(stored, DIGEST_BYTES);
        string path = EntryPath(url, version);
        if (!HasRoomFor(stored.Length)) return false;
        if (!AtomicFile.Write(path, stored, "cached bundle")) return false;
        if (dropOtherVersions) DropOthers(path);
        return true;
    }

    /// <summary>Deletes the stored entry of this address and version, when there is one.</summary>
    public static void Discard(string url, Hash128 version)
    {
        if (string.IsNullOrEmpty(url)) return;
        Delete(EntryPath(url, version));
    }

    /// <summary>Deletes every stored version of the address but <paramref name="version"/> (kept, when stored).</summary>
    public static void DropOtherVersions(string url, Hash128 version)
    {
        if (string.IsNullOrEmpty(url)) return;
        DropOthers(EntryPath(url, version));
    }

    private static void DropOthers(string keep)
    {
        string folder = Path.GetDirectoryName(keep);
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var other in Directory.GetFiles(folder))
                if (!string.Equals(other, keep, StringComparison.Ordinal) && !other.EndsWith(AtomicFile.TEMP_SUFFIX, StringComparison.Ordinal))
                    Delete(other);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes every cached bundle; false (logged) when the folder could not be removed.</summary>
    public static bool ClearCache()
    {
        string folder = cacheFolder;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("BundleCache: cannot clear " + folder + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Bytes the cache occupies on disk.</summary>
    public static long spaceOccupied
    {
        get
        {
            string folder = cacheFolder;
            if (!Directory.Exists(folder)) return 0;
            long total = 0;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                    total += new FileInfo(file).Length;
            }
            catch (IOException) { }
            return total;
        }
    }

    private static bool HasRoomFor(long bytes)
    {
        long free;
        try { free = freeSpace(cacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true; // a disk that will not say how full it is: the write itself will tell
        }
        if (free - bytes >= RESERVE_BYTES)
        {
            _fullReported = false;
            return true;
        }
        if (!_fullReported)
        {
            _fullReported = true;
            Log.Warning($"BundleCache: only {free / (1024 * 1024)} MB free on the disk of {cacheFolder}; downloaded bundles are not cached " +
                        $"while less than {RESERVE_BYTES / (1024 * 1024)} MB would be left, so that the save always has room");
        }
        return false;
    }

    private static long DefaultFreeSpace(string folder)
    {
        // The cache folder may not exist yet; its disk is the one of the nearest folder that does.
        string existing = Path.GetFullPath(folder);
        while (!Directory.Exists(existing))
        {
            string parent = Path.GetDirectoryName(existing);
            if (parent == null) break;
            existing = parent;
        }
        return new DriveInfo(existing).AvailableFreeSpace;
    }

    internal static void ResetForTests()
    {
        freeSpace = DefaultFreeSpace;
        _fullReported = false;
    }

    /// <summary>The file of an entry: a folder per address (named by its digest), a file per version.</summary>
    internal static string EntryPath(string url, Hash128 version)
    {
        string address = Convert.ToHexStringLower(Md5.HashData(Encoding.UTF8.GetBytes(url)));
        return Path.Combine(cacheFolder, address, version.ToString());
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
