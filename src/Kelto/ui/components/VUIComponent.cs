using Engine.Scene;

namespace Kelto;

/// <summary>A logic object wrapped around one UI object and the view on it.</summary>
public class VUIComponent : VLogic
{
    protected GameObject _gameobject;
    protected RectTransform _recttransform;
    private VView _view;

    /// <summary>Wraps <paramref name="gameObject"/> (may be none) and takes its own view and UI rectangle.</summary>
    public VUIComponent(GameObject gameObject)
    {
        Bind(gameObject);
    }

    /// <summary>Records the object and, when present, its view (on the object itself) and its UI rectangle.</summary>
    protected void Bind(GameObject gameObject)
    {
        _gameobject = gameObject;
        if (gameObject == null) return;
        _view = gameObject.GetComponent<VView>();
        // Items bind their view like panels do, so tiles and list items find their elements.
        if (_view != null) Engine.Assets.ViewBinder.Bind(_view, gameObject);
        _recttransform = gameObject.transform as RectTransform;
    }

    /// <summary>Forgets the object, its view and its rectangle (the object itself is left alone).</summary>
    protected void Unbind()
    {
        _gameobject = null;
        _recttransform = null;
        _view = null;
    }

    public GameObject gameobject => _gameobject;

    public RectTransform recttransform => _recttransform;

    public RectTransform transform => _recttransform;

    /// <summary>The view as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public T GetView<T>() where T : VView => _view as T;
}
