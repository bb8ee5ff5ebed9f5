using Engine.Scene;

namespace Kelto;

/// <summary>
/// The first batch of a scene change: loads the empty transit scene, which drops everything of the
/// previous scene that is not kept across scene changes.
/// </summary>
public class VEmptySceneBatchLoader : VBatchLoader
{
    protected string _sceneName;
    protected AsyncOperation _asyncOperation;

    public VEmptySceneBatchLoader(float totalProgress) : base(totalProgress, null)
    {
        _sceneName = Path.GetFileName(VDefine.TransitScene);
    }

    public override void InitAsset()
    {
        // The transit scene is built in: it has nothing in it, so no file is needed for it.
        if (!SceneManager.HasScene(VDefine.TransitScene)) SceneManager.RegisterScene(VDefine.TransitScene, static _ => { });
        _asyncOperation = SceneManager.LoadSceneAsync(VDefine.TransitScene);
    }

    public override float initProgress
    {
        get
        {
            if (_asyncOperation == null) return 1f;
            if (!_asyncOperation.isDone) return Math.Clamp(_asyncOperation.progress, 0f, 1f);
            var active = SceneManager.activeScene;
            return active != null && (active.name == _sceneName || active.name == VDefine.TransitScene) ? 1f : 0.99f;
        }
    }

    public override void LoadComplete() => _asyncOperation = null;
}
