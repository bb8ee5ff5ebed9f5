using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// A <see cref="VGameObject"/> whose object is taken at once from an instance pool (or is an empty
/// object of the transform pool, or an existing object it wraps) and given back when it is destroyed.
/// </summary>
public class VSyncGameObject : VGameObject
{
    protected VMultInstancePool _syncPool;
    protected string _syncBundlePath;
    protected GameObject _specifyGameObject;

    // Whether the object is an empty one of the transform pool, to be given back there.
    private bool _fromTransformPool;

    /// <summary>
    /// Takes an instance of <paramref name="syncBundlePath"/> from <paramref name="syncPool"/>, or an
    /// empty object from the transform pool when neither is given.
    /// </summary>
    public VSyncGameObject(string syncBundlePath = "", VMultInstancePool syncPool = null)
    {
        _syncBundlePath = syncBundlePath ?? string.Empty;
        _syncPool = syncPool;
        bool hasPath = _syncBundlePath.Length > 0;
        if (syncPool != null && hasPath)
        {
            _gameobject = syncPool.GetInstance(_syncBundlePath);
        }
        else if (syncPool != null)
        {
            Log.Error("需要指定从 " + syncPool + " 内存池,获取资源的地址……");
        }
        else if (!hasPath)
        {
            TakeEmptyObject();
        }
        else
        {
            Log.Error(_syncBundlePath + " 需要指定获取对象的内存池……");
        }
        SetUpObject();
    }

    /// <summary>Wraps <paramref name="specifyGameObject"/>; without one, takes an empty object from the transform pool.</summary>
    public VSyncGameObject(GameObject specifyGameObject)
    {
        _syncBundlePath = string.Empty;
        if (specifyGameObject != null)
        {
            _specifyGameObject = specifyGameObject;
            _gameobject = specifyGameObject;
            return;
        }
        TakeEmptyObject();
        SetUpObject();
    }

    /// <summary>The pool the object's instance comes from.</summary>
    public virtual VMultInstancePool pool => _syncPool;

    public override void DoDestroy()
    {
        if (!isDestroyed && _specifyGameObject is null)
        {
            if (_gameobject is not null)
            {
                if (_syncPool != null && _syncBundlePath.Length > 0) _syncPool.RetrieveInstance(_gameobject, false);
                else if (_fromTransformPool) V.Pool<VTransformPool>()?.RetrieveInstance(_gameobject, false);
            }
            _gameobject = null;
            _syncPool = null;
        }
        base.DoDestroy();
    }

    /// <summary>Puts <paramref name="gameObject"/> and everything below it on <paramref name="layer"/>.</summary>
    protected static void SetLayerRecursively(GameObject gameObject, int layer)
    {
        gameObject.layer = layer;
        var t = gameObject.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).gameObject, layer);
    }

    private void TakeEmptyObject()
    {
        var transformPool = V.Pool<VTransformPool>();
        if (transformPool == null) return;
        _gameobject = transformPool.GetInstance(transformPool.templatePath);
        _fromTransformPool = _gameobject != null;
    }

    private void SetUpObject()
    {
        if (_gameobject == null)
        {
            Log.Error("需要使用 " + _syncPool + " 预加载 " + _syncBundlePath);
            return;
        }
        _gameobject.name = name;
        var t = _gameobject.transform;
        t.position = Vector3.Zero;
        t.eulerAngles = Vector3.Zero;
        t.localScale = Vector3.One;
        SetLayerRecursively(_gameobject, VDefine.Layer_Default);
    }
}
