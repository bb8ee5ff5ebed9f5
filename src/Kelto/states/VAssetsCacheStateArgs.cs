namespace Kelto;

/// <summary>One asset pass: the asset root to fetch from and the asset batch to bring into the cache.</summary>
public class VAssetsCacheStateArgs : VProgressStateArgs
{
    /// <summary>The asset root (the package's or the content server's).</summary>
    public string path;

    /// <summary>The asset batch index.</summary>
    public int index;

    public VAssetsCacheStateArgs(string path, int index, Action<bool> complete, float progressStart, float progressEnd)
        : base(complete, progressStart, progressEnd)
    {
        this.path = path;
        this.index = index;
    }
}
