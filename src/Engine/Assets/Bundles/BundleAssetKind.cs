namespace Engine.Assets.Bundles;

/// <summary>What the main asset of a bundle file is, which decides how it is read.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>An ordinary asset, decoded by the extension of its inner path.</summary>
    Asset = 0,

    /// <summary>A folder's bundle manifest.</summary>
    Manifest = 1,

    /// <summary>A scene file; loading the asset registers and loads the scene.</summary>
    Scene = 2,
}
