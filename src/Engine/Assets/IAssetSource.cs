namespace Engine.Assets;

/// <summary>Somewhere the asset store can read asset files from by path: a folder, later a bundle.</summary>
public interface IAssetSource
{
    /// <summary>Reads the file at a store path (forward slashes, no leading slash); false when it has none.</summary>
    bool TryRead(string path, out byte[] bytes);
}
