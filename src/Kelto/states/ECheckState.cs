namespace Kelto;

/// <summary>Stage of an asset pass.</summary>
public enum ECheckState
{
    CachingManifest = 0,
    CachingBatchInfo = 1,
    CachingAssets = 2,
    Complete = 3,
}
