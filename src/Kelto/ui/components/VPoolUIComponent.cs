using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// A UI component whose object is an instance taken from the component pool and given back when
/// the component is destroyed; list items are made this way. The template must already be loaded
/// (screens name their item templates in their component preload hook).
/// </summary>
public class VPoolUIComponent : VUIComponent
{
    protected VSpriteAtlasCollector _spriteAtlasCollector;

    /// <summary>Takes an instance of <paramref name="shortPath"/> from the component pool and puts it under <paramref name="parent"/>.</summary>
    public VPoolUIComponent(string shortPath, Transform parent) : base(null)
    {
        var pool = V.Pool<VComponentPool>();
        var instance = pool != null && !string.IsNullOrEmpty(shortPath) ? pool.GetInstance(shortPath) : null;
        Bind(instance);
        if (instance == null) return;
        if (parent != null)
        {
            VTools.SetLayer(instance, parent.gameObject.layer);
            if (instance.transform.parent != parent) instance.transform.SetParent(parent, false);
        }
        _spriteAtlasCollector = instance.GetComponent<VSpriteAtlasCollector>();
        if (_recttransform != null)
        {
            _recttransform.anchoredPosition3D = Vector3.Zero;
            _recttransform.localScale = Vector3.One;
            _recttransform.localEulerAngles = Vector3.Zero;
            instance.SetActive(true);
        }
    }

    /// <summary>Destroy the instance rather than keep it for reuse when the component is destroyed.</summary>
    public virtual bool destroyInstance => false;

    /// <summary>Puts the sprites of <paramref name="atlas"/> (normally the screen's own atlas) back on the object.</summary>
    public void RecoverSprites(SpriteAtlas atlas)
    {
        if (_spriteAtlasCollector != null) _spriteAtlasCollector.RecoverSprites(atlas);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed && _gameobject != null)
        {
            var pool = V.Pool<VComponentPool>();
            if (pool != null) pool.RetrieveInstance(_gameobject, destroyInstance);
            else Engine.Scene.EngineObject.Destroy(_gameobject);
            Unbind();
            _spriteAtlasCollector = null;
        }
        base.DoDestroy();
    }
}
