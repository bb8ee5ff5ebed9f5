using Engine.Core;

namespace Kelto;

/// <summary>
/// Holds the current scene object and drives it. A scene becomes current once its loader has
/// finished and ends when the next loader starts.
/// </summary>
public class VSceneModule : VModule
{
    protected VScene _currentScene;

    /// <summary>Raised after a scene became current, with that scene.</summary>
    public event Action<VScene> onEnterScene;

    /// <summary>Raised after the current scene was destroyed, with that scene.</summary>
    public event Action<VScene> onLeaveScene;

    /// <summary>The current scene, or none.</summary>
    public VScene currentScene => _currentScene;

    /// <summary>
    /// Makes <paramref name="nextScene"/> current: it starts, is driven and <see cref="onEnterScene"/>
    /// is raised. None, a destroyed scene or the current one again is ignored.
    /// </summary>
    public virtual void EnterScene(VScene nextScene)
    {
        if (nextScene == null || ReferenceEquals(nextScene, _currentScene)) return;
        if (nextScene.isDestroyed)
        {
            Log.Warning(GetType().Name + ": a destroyed scene cannot become current");
            return;
        }
        // Normally the previous scene ended when its successor's loader started; one still current
        // here would otherwise be driven for ever with no way left to end it.
        if (_currentScene != null) LeaveCurrent();
        _currentScene = nextScene;
        nextScene.DoStart();
        AddToDirveList(nextScene);
        onEnterScene?.Invoke(nextScene);
    }

    /// <summary>Ends the current scene: it stops being driven, is destroyed, and <see cref="onLeaveScene"/> is raised.</summary>
    public virtual void LeaveCurrent()
    {
        if (_currentScene == null) return;
        var old = _currentScene;
        _currentScene = null;
        RemoveOne(old);
        if (!old.isDestroyed) old.DoDestroy();
        onLeaveScene?.Invoke(old);
    }

    public override void DoDestroy()
    {
        // The drive list takes the scene down with the module.
        _currentScene = null;
        base.DoDestroy();
    }
}
