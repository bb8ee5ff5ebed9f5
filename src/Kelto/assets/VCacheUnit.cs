using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Scene;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// One bundle download of an asset pass: fetched at its version with a number of attempts, its one
/// asset read from it, then disposed. The pass decides what goes into the bundle cache and when, so a
/// unit's request never stores on its own.
/// </summary>
public class VCacheUnit
{
    /// <summary>Seconds a content-server download may take once a valid manifest version exists (outside update mode Request).</summary>
    public const int SERVER_TIMEOUT = 10;

    public string manifestFolder;
    public string assetName;
    public string url;
    public Hash128 hash128;
    public BundleRequest webRequest;
    public int cacheCount;
    private AssetBundle _bundle;

    /// <summary>A manifest, asked for at a version number rather than at a content hash.</summary>
    public bool versioned;

    /// <summary>The most bytes the download may bring (0: the bundle default).</summary>
    public long maxBytes;

    /// <summary>Attempts that failed so far.</summary>
    public int failCount;

    /// <summary>Real time (<see cref="Time.realtimeSinceStartup"/>) before which the next attempt does not start.</summary>
    public float nextAttemptTime = float.NegativeInfinity;

    public VCacheUnit(string manifestFolder, string assetName, string url, int maxFailCount, Hash128 hash128)
    {
        this.manifestFolder = manifestFolder;
        this.assetName = assetName;
        this.url = url;
        this.hash128 = hash128;
        cacheCount = maxFailCount;
    }

    /// <summary>
    /// Seconds a download from <paramref name="url"/> may take: <see cref="SERVER_TIMEOUT"/> for a content
    /// server outside update mode Request once a complete pass has been recorded, else no limit (0).
    /// </summary>
    public static int DownloadTimeout(string url) =>
        url != null && url.Contains("http", StringComparison.Ordinal) &&
        VBundle.Config().assets_update_mode != EUpdateMode.Request &&
        PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_full_manifest_version_code))
            ? SERVER_TIMEOUT
            : 0;

    /// <summary>Starts one attempt (using it up) when no request is in flight.</summary>
    public void DoCahe()
    {
        if (webRequest != null) return;
        cacheCount--;
        webRequest = versioned ? BundleRequest.GetVersioned(url, hash128) : BundleRequest.Get(url, hash128);
        webRequest.storeInCache = false;
        webRequest.maxBytes = maxBytes;
        webRequest.timeout = DownloadTimeout(url);
        webRequest.SendWebRequest();
    }

    /// <summary>Download progress clamped to 0…1; 0 without a request.</summary>
    public float progress => webRequest == null ? 0f : Math.Clamp(webRequest.progress, 0f, 1f);

    /// <summary>A request exists and has ended.</summary>
    public bool isDone => webRequest != null && webRequest.isDone;

    /// <summary>Ended with an HTTP or network error (a damaged or mismatching download included).</summary>
    public bool isNetError => isDone && (webRequest.isNetworkError || webRequest.isHttpError);

    /// <summary>The server answered with bytes that were refused (wrong hash, not a bundle, too long): asking it again will not help.</summary>
    public bool isRefused => isDone && webRequest.contentRefused;

    /// <summary>Whether the content is loaded, taking it from a request that ended well; a failed request is logged.</summary>
    public bool HasBundle()
    {
        if (_bundle != null) return true;
        if (!isDone) return false;
        if (webRequest.error == null)
        {
            _bundle = webRequest.assetBundle;
        }
        else
        {
            Log.Error(GetType().Name + "> 加载资源 url " + url + " error " + webRequest.error);
        }
        return _bundle != null;
    }

    /// <summary>The asset <see cref="assetName"/> of the content as a <typeparamref name="T"/>, or none.</summary>
    public T GetAsset<T>() where T : EngineObject => HasBundle() ? _bundle.LoadAsset<T>(assetName) : null;

    /// <summary>Unloads the content (keeping what was read from it) and lets go of the request.</summary>
    public void Dispose()
    {
        if (_bundle != null)
        {
            _bundle.Unload(false);
            _bundle = null;
        }
        if (webRequest != null)
        {
            if (webRequest.isDone && webRequest.error != null) webRequest.Abort();
            webRequest.Dispose();
            webRequest = null;
        }
    }
}
