using Engine.Net;

namespace Engine.Assets.Bundles;

/// <summary>
/// A bundle fetched through the bundle cache: served from <see cref="BundleCache"/> when it holds that
/// version of the address, otherwise read from the address (a package file or HTTP) and, when it came
/// over the network, stored.
/// When the version is a content hash, the bytes must give that hash: a mismatch, like bytes that are
/// not a bundle, is a failed download (<see cref="isNetworkError"/>) and is never cached. Polled by
/// the game; the frame thread never waits.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    private WebRequest _web;
    private byte[] _bytes;
    private AssetBundle _bundle;
    private bool _sent;
    private bool _done;
    private bool _disposed;

    private BundleRequest(string url, Hash128 version)
    {
        this.url = url ?? string.Empty;
        this.version = version;
    }

    /// <summary>A request for the bundle at <paramref name="url"/> at <paramref name="version"/>; call <see cref="SendWebRequest"/>.</summary>
    public static BundleRequest Get(string url, Hash128 version) => new(url, version);

    public string url { get; }

    public Hash128 version { get; }

    /// <summary>Seconds the download may take; 0 means no limit. Set it before sending.</summary>
    public int timeout { get; set; }

    /// <summary>True when the bytes came from the cache rather than the address.</summary>
    public bool fromCache { get; private set; }

    /// <summary>Starts the request and returns it.</summary>
    public BundleRequest SendWebRequest()
    {
        if (_sent || _disposed) return this;
        _sent = true;
        if (BundleCache.TryRead(url, version, out var cached))
        {
            fromCache = true;
            Accept(cached, false);
            return this;
        }
        _web = WebRequest.Get(url);
        _web.timeout = timeout;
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

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string error { get; private set; }

    /// <summary>Done with no usable bytes: no answer, or bytes that are damaged or of another version.</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>Done with an HTTP status of 400 or more.</summary>
    public bool isHttpError { get; private set; }

    /// <summary>The loaded bundle once done without error (read on first use, then the same one); null otherwise.</summary>
    public AssetBundle assetBundle
    {
        get
        {
            if (!isDone || error != null || _disposed) return null;
            if (_bundle == null && _bytes != null)
            {
                _bundle = AssetBundle.LoadFromMemory(_bytes, url);
                _bytes = null;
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
        _bytes = null;
    }

    private void Poll()
    {
        if (_done || _web == null || !_web.isDone) return;
        var web = _web;
        if (web.error != null)
        {
            Fail(web.error, network: web.result != WebRequestResult.ProtocolError);
            return;
        }
        Accept(web.data ?? Array.Empty<byte>(), true);
    }

    private void Accept(byte[] bytes, bool store)
    {
        if (!version.isVersionNumber)
        {
            var actual = Hash128.Compute(bytes);
            if (actual != version)
            {
                Fail("content hash " + actual + " does not match version " + version, network: true);
                return;
            }
        }
        if (!BundleFile.TryRead(bytes, out _, out string problem))
        {
            Fail(problem, network: true);
            return;
        }
        if (store && version.isValid && BundleCache.IsWorthCaching(url)) BundleCache.Store(url, version, bytes);
        _bytes = bytes;
        _done = true;
    }

    private void Fail(string message, bool network)
    {
        error = message;
        isNetworkError = network;
        isHttpError = !network;
        _done = true;
    }
}
