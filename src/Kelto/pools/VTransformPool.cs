using Engine.Scene;

namespace Kelto;

/// <summary>
/// Hands out empty scene objects. Every request stands for one built-in empty template kept
/// under a reserved path, whatever path the caller names.
/// </summary>
public class VTransformPool : VMultInstancePool
{
    private readonly string _templatePath;

    public VTransformPool()
    {
        _templatePath = VDefine.GAMEOBJECT_POOL_ASSET;
        var template = new GameObject(_templatePath);
        template.transform.SetParent(_assetRoot.transform, false);
        _path2AssetDict[_templatePath] = template;
        _asset2pathDict[template] = _templatePath;
        _shortPath2UseCountDict[_templatePath] = 0;
    }

    /// <summary>The reserved path of the empty template.</summary>
    public string templatePath => _templatePath;

    public override void PreLoadAsset(string shortPath, Action<string, object[]> callBack = null, params object[] args) =>
        base.PreLoadAsset(_templatePath, callBack, args);

    public override void PreInstances(string shortPath, uint count = 1, Action<string, object[]> callBack = null, params object[] args) =>
        base.PreInstances(_templatePath, count, callBack, args);

    public override GameObject GetInstance(string shortPath) => base.GetInstance(_templatePath);

    public override void GetInstance(string shortPath, Action<string, GameObject, object[]> callBack, params object[] callBackParams) =>
        base.GetInstance(_templatePath, callBack, callBackParams);

    protected override void UnLoadAsset(string shortPath) => base.UnLoadAsset(_templatePath);

    /// <summary>Only a forced collection touches the empty objects: they cost next to nothing to keep.</summary>
    public override void GC(bool forceAll = false)
    {
        if (forceAll) base.GC(true);
    }
}
