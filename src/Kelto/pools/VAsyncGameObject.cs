using System.Numerics;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// A <see cref="VSyncGameObject"/> that loads a visual in the background and hangs it under its
/// own object. Changing the visual gives the old one back to its pool before the new one is asked for.
/// </summary>
public abstract class VAsyncGameObject : VSyncGameObject
{
    /// <summary>Raised whenever the visual arrives or goes.</summary>
    public event Action<VAsyncGameObject> onAsyncGameObjectUpdate;

    protected string _asyncBundlePath = string.Empty;
    protected GameObject _asyncGameObject;
    protected VMultInstancePool _asyncAssetPool;
    protected bool _requestAsyncLoad;

    private readonly Action<string, GameObject, object[]> _onAsyncLoaded;

    /// <summary>
    /// Wraps <paramref name="specifyParentGameObject"/> (an empty object of the transform pool when
    /// none); visuals come from <paramref name="asyncAssetPool"/>, by default the scene object pool.
    /// </summary>
    protected VAsyncGameObject(GameObject specifyParentGameObject = null, VMultInstancePool asyncAssetPool = null)
        : base(specifyParentGameObject)
    {
        _onAsyncLoaded = OnAsyncGameObjectLoaded;
        _asyncAssetPool = asyncAssetPool ?? V.Pool<VPrefabPool>();
    }

    /// <summary>The pool the visual comes from.</summary>
    public override VMultInstancePool pool => _asyncAssetPool;

    /// <summary>The visual, or none while it is on its way.</summary>
    public GameObject asyncGameObject => _asyncGameObject;

    /// <summary>The short path of the visual asked for.</summary>
    public string asyncBundlePath => _asyncBundlePath;

    /// <summary>
    /// Switches the visual to <paramref name="shortPath"/> (empty: the current path again); the
    /// request goes out in the next update. The same path without <paramref name="forceUpdate"/>
    /// changes nothing.
    /// </summary>
    protected void LoadGameObject(string shortPath, bool forceUpdate = false)
    {
        shortPath ??= string.Empty;
        if (shortPath == _asyncBundlePath && !forceUpdate) return;
        if (_asyncGameObject != null)
        {
            CleanGameObject();
            onAsyncGameObjectUpdate?.Invoke(this);
        }
        if (shortPath.Length > 0) _asyncBundlePath = shortPath;
        if (_asyncBundlePath.Length > 0) _requestAsyncLoad = true;
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (!_requestAsyncLoad || isDestroyed) return;
        _requestAsyncLoad = false;
        _asyncAssetPool?.GetInstance(_asyncBundlePath, _onAsyncLoaded, Array.Empty<object>());
    }

    /// <summary>Gives the visual back to its pool and forgets it and its path.</summary>
    protected virtual void CleanGameObject()
    {
        if (_asyncGameObject != null) _asyncAssetPool?.RetrieveInstance(_asyncGameObject, false);
        _asyncGameObject = null;
        _asyncBundlePath = string.Empty;
    }

    /// <summary>Hangs the arrived visual under the object, on its layer, at its origin.</summary>
    protected virtual void InitGameObject()
    {
        if (_asyncGameObject == null || _gameobject == null) return;
        SetLayerRecursively(_asyncGameObject, _gameobject.layer);
        var t = _asyncGameObject.transform;
        t.SetParent(_gameobject.transform, false);
        t.localPosition = Vector3.Zero;
        t.localEulerAngles = Vector3.Zero;
        t.localScale = Vector3.One;
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            onAsyncGameObjectUpdate = null;
            if (_asyncGameObject != null) CleanGameObject();
        }
        base.DoDestroy();
    }

    private void OnAsyncGameObjectLoaded(string shortPath, GameObject instance, object[] args)
    {
        // A visual for a path we moved away from, or for an object already gone, goes straight back.
        if (isDestroyed || shortPath != _asyncBundlePath)
        {
            if (instance != null) _asyncAssetPool?.RetrieveInstance(instance, false);
            return;
        }
        _asyncGameObject = instance;
        if (_asyncGameObject == null) return;
        InitGameObject();
        onAsyncGameObjectUpdate?.Invoke(this);
    }
}
