using Engine.Assets;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The picture pieces a screen shows: the screen's preload holds the chapter's pieces, and the
/// screen takes one more use of each piece it puts on show, given back together when it has closed.
/// </summary>
public sealed class MHeldPatchTextures
{
    private readonly List<string> _paths = new();

    /// <summary>The piece picture <paramref name="textureName"/> (a Collection_patch row's), with a use taken; none when absent.</summary>
    public Texture2D Take(string textureName)
    {
        if (string.IsNullOrEmpty(textureName)) return null;
        string path = CollectionPatchItem.TexturePath(textureName);
        var texture = V.Pool<VTexturePool>()?.GetAsset<Texture2D>(path);
        if (texture != null) _paths.Add(path);
        return texture;
    }

    /// <summary>Gives back every use taken.</summary>
    public void GiveBack()
    {
        var pool = V.Pool<VTexturePool>();
        for (int i = 0; i < _paths.Count; i++) pool?.RetrieveAsset(_paths[i]);
        _paths.Clear();
    }
}
