using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>Wraps a camera's object, or an empty pooled object with a camera of its own.</summary>
public abstract class VCamera : VSyncGameObject
{
    protected Camera _camera;

    // Only a camera this wrapper added is its to remove.
    private readonly bool _addedCamera;

    /// <summary>Wraps <paramref name="camera"/>'s object; without one, adds a camera to an empty pooled object.</summary>
    protected VCamera(Camera camera = null) : base(camera != null ? camera.gameObject : null)
    {
        _camera = camera;
        if (_camera != null || _gameobject == null) return;
        _camera = _gameobject.AddComponent<Camera>();
        _addedCamera = true;
    }

    /// <summary>The wrapped camera.</summary>
    public Camera camera => _camera;

    public override void DoDestroy()
    {
        if (!isDestroyed && _addedCamera && _camera != null)
        {
            EngineObject.DestroyImmediate(_camera);
            _camera = null;
        }
        base.DoDestroy();
    }
}
