using Engine.Net;

namespace Engine.Assets.Bundles;

/// <summary>
/// A bundle fetched through the bundle cache: served from <see cref="BundleCache"/> when it holds that
/// version of the address, otherwise read from the address (a package file or HTTP) and, when it came
/// over the network, stored.
/// An ordinary bundle is asked for at its content hash (<see cref="Get"/>) and its bytes must give that
/// hash, whatever the hash looks like; only a manifest, which no manifest can list, is asked for at a
/// bare version number (<see cref="GetVersioned"/>) and is checked by being read instead. Bytes that
/// fail their check, are not a bundle, are a manifest that cannot be used, or are longer than
/// <see cref="maxBytes"/> are a failed download (<see cref="isNetworkError"/>, <see cref="contentRefused"/>)
/// and are never cached. Polled by the game; the frame thread never waits.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    /// <summary>The most bytes a bundle of unknown size may have.</summary>
    public const long DEFAULT_MAX_BYTES = 32L * 1024 * 1024;

    private WebRequest _web;
    private BundleFile _file;
    private AssetBundleManifest _manifest;
    private byte[] _accepted;
    private AssetBundle _bundle;
    private readonly bool _versioned;
    private bool _sent;
    private bool _done;
    private bool _disposed;
    private long _maxBytes = DEFAULT_MAX_BYTES;

    private BundleRequest(string url, Hash128 version, bool versioned)
    {
        this.url = url ?? string.Empty;
        this.version = version;
        _versioned = versioned;
    }

    /// <summary>A request for the bundle at <paramref name="url"/> whose bytes must give <paramref name="contentHash"/>; call <see cref="SendWebRequest"/>.</summary>
    public static BundleRequest Get(string url, Hash128 contentHash) => new(url, contentHash, false);

    /// <summary>
    /// A request for a manifest bundle at a version number (first word the number, the others 0): its
    /// bytes are not a digest of anything, so they are accepted when they read as a usable manifest.
    /// </summary>
    public static BundleRequest GetVersioned(string url, Hash128 versionNumber) => new(url, versionNumber, true);

    public string url { get; }

    public Hash128 version { get; }

    /// <summary>True for a manifest asked for at a version number rather than at a content hash.</summary>
    public bool isVersioned => _versioned;

    /// <summary>Seconds the download may take; 0 means no limit. Set it before sending.</summary>
    public int timeout { get; set; }

    /// <summary>
    /// The most bytes the download may have (<see cref="DEFAULT_MAX_BYTES"/> unless set; 0 or less means
    /// the default). A bundle whose size the manifest gives is asked for at exactly that size.
    /// </summary>
    public long maxBytes
    {
        get => _maxBytes;
        set => _maxBytes = value > 0 ? value : DEFAULT_MAX_BYTES;
    }

    /// <summary>
    /// Whether downloaded bytes go into the cache as soon as they are accepted (the default). A caller
    /// that stores them itself, later or keeping the other versions, turns this off and takes <see cref="bytes"/>.
    /// </summary>
    public bool storeInCache { get; set; } = true;

    /// <summary>True when the bytes came from the cache rather than the address.</summary>
    public bool fromCache { get; private set; }

    /// <summary>Starts the request and returns it.</summary>
    public BundleRequest SendWebRequest()
    {
        if (_sent || _disposed) return this;
        _sent = true;
        if (BundleCache.TryRead(url, version, out var cached, versionIsContentHash: !_versioned))
        {
            // The cache has just checked a content hash itself.
            if (Check(cached, out var file, out var manifest, hashChecked: !_versioned) == null)
            {
                fromCache = true;
                Take(cached, file, manifest, false);
                return this;
            }
            // Kept by an older game that did not look so closely; fetched again instead.
            BundleCache.Discard(url, version);
        }
        _web = WebRequest.Get(url);
        _web.timeout = timeout;
        _web.maxBytes = _maxBytes;
        _web.SendWebRequest();
        return this;
    }

    /// <summary>True once the request has ended, with content or with an error.</summary>
    public bool isDone
    {
        get
        {
            Poll();
            return _done;
        }
    }

    /// <summary>Download progress from 0 to 1.</summary>
    public float progress
    {
        get
        {
            if (isDone) return 1f;
            return _web != null ? _web.progress : 0f;
        }
    }

    /// <summary>Bytes received from the address so far (0 when served from the cache).</summary>
    public ulong downloadedBytes => _web?.downloadedBytes ?? 0;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string error { get; private set; }

    /// <summary>Done with no usable bytes: no answer, or bytes that are damaged, of another version or too many.</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>Done with an HTTP status of 400 or more.</summary>
    public bool isHttpError { get; private set; }

    /// <summary>
    /// The address answered, but with bytes that were refused: not the content hash, not a bundle, a
    /// manifest that cannot be used, or more than <see cref="maxBytes"/>. The same address will most
    /// likely answer the same again.
    /// </summary>
    public bool contentRefused { get; private set; }

    /// <summary>The accepted bundle file's bytes once done without error, until disposed; null otherwise.</summary>
    public byte[] bytes => isDone && error == null && !_disposed ? _accepted : null;

    /// <summary>The loaded bundle once done without error (read on first use, then the same one); null otherwise.</summary>
    public AssetBundle assetBundle
    {
        get
        {
            if (!isDone || error != null || _disposed) return null;
            if (_bundle == null && _file != null)
            {
                // The file was read and checked on arrival; it is not read a second time.
                _bundle = AssetBundle.Load(_file, url, _manifest);
                _file = null;
                _manifest = null;
            }
            return _bundle;
        }
    }

    /// <summary>Stops a request still in flight; it ends with an error.</summary>
    public void Abort()
    {
        if (_done) return;
        _web?.Abort();
        Fail("Request aborted", network: true);
    }

    /// <summary>Stops the request if it still runs and lets go of its bytes (not of a bundle already taken).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _web?.Dispose();
        _web = null;
        _file = null;
        _manifest = null;
        _accepted = null;
    }

    private void Poll()
    {
        if (_done || _web == null || !_web.isDone) return;
        var web = _web;
        if (web.error != null)
        {
            Fail(web.error, network: web.result != WebRequestResult.ProtocolError);
            // More bytes than the bundle can have is an answer, and a wrong one.
            if (web.bodyTooLarge) contentRefused = true;
            return;
        }
        Accept(web.data ?? Array.Empty<byte>(), storeInCache);
    }

    private void Accept(byte[] bytes, bool store)
    {
        string problem = Check(bytes, out var file, out var manifest);
        if (problem != null)
        {
            Fail(problem, network: true);
            contentRefused = true;
            return;
        }
        Take(bytes, file, manifest, store);
    }

    private void Take(byte[] bytes, BundleFile file, AssetBundleManifest manifest, bool store)
    {
        if (store && version.isValid && BundleCache.IsWorthCaching(url)) BundleCache.Store(url, version, bytes);
        _file = file;
        _manifest = manifest;
        _accepted = bytes;
        _done = true;
    }

    /// <summary>Why the bytes cannot be this bundle, or null when they can.</summary>
    private string Check(byte[] bytes, out BundleFile file, out AssetBundleManifest manifest, bool hashChecked = false)
    {
        file = null;
        manifest = null;
        if (!_versioned && !hashChecked)
        {
            var actual = Hash128.Compute(bytes);
            if (actual != version) return "content hash " + actual + " does not match version " + version;
        }
        if (!BundleFile.TryRead(bytes, out file, out string problem)) return problem;
        // Only a manifest goes unhashed; anything else at a version number is not what was asked for.
        if (_versioned && file.kind != BundleAssetKind.Manifest) return "not a manifest bundle";
        // A manifest that cannot be used must not be kept: every later start would read it again.
        if (file.kind == BundleAssetKind.Manifest && (manifest = AssetBundleManifest.Parse(file.payload, url)) == null)
            return "the manifest cannot be used";
        return null;
    }

    private void Fail(string message, bool network)
    {
        error = message;
        isNetworkError = network;
        isHttpError = !network;
        _done = true;
    }
}
