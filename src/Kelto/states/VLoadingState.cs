using Engine.Assets;
using Engine.Core;

namespace Kelto;

/// <summary>
/// Runs a multi-batch loader through the scene-load module and, for a scene change, makes the scene
/// current once the loader has finished. Its progress is the loader's, placed on the state's span
/// of the bar.
/// </summary>
public class VLoadingState : VProgressState
{
    protected LoadingStateArgs _loadingStateArgs;
    protected bool _startloader;

    // The scene-load module refused the loader: the loading is over and reports false.
    private bool _startRefused;

    public VLoadingState(VStateMachine machine) : base(machine) { }

    /// <summary>The loader has been handed to the scene-load module.</summary>
    public bool startloader => _startloader;

    /// <summary>The loader of the current entry, or none.</summary>
    public VMultBatchLoader loader => _loadingStateArgs?.loader;

    public override float progress
    {
        get
        {
            if (_loadingStateArgs == null) return 0f;
            // A loading that could not start is over: the bar should not wait on it.
            float done = _startRefused ? 1f : _loadingStateArgs.loader.progress;
            return progressStart + done * (progressEnd - progressStart);
        }
    }

    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (stateArgs is not LoadingStateArgs args || args.loader == null)
        {
            Log.Error("Loading状态参数异常，无法进入Loading!");
            DoComplete(stateArgs, false);
            return false;
        }
        if (!base.DoEnter(preState, stateArgs)) return false;
        _loadingStateArgs = args;
        AssetStore.UnloadUnusedAssets();
        _startloader = false;
        _startRefused = false;
        return true;
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_phase != EStatePhase.Doing || _loadingStateArgs == null) return;
        var loader = _loadingStateArgs.loader;
        if (!_startloader)
        {
            _startloader = true;
            var module = V.SceneLoaderModule();
            if (module == null || !module.EnterLoading(loader, _loadingStateArgs.args))
            {
                Log.Error("进入 " + loader.GetType().Name + " 失败……");
                // Waiting for a loader that never runs would keep the caller waiting for ever.
                _startRefused = true;
                _phase = EStatePhase.Break;
            }
            return;
        }
        if (loader.progress != 1f) return;
        _phase = EStatePhase.Complete;
        var scene = _loadingStateArgs.scene;
        if (scene == null) return;
        if (loader is VSceneLoader) V.SceneMudule()?.EnterScene(scene);
        else Log.Error("只有使用WSceneLoader加载的资源才可以进入VScene……");
    }

    /// <summary>Refused while the loader is still running; a loader that was refused at the start does not hold the state.</summary>
    public override bool DoLeave(VState nextState)
    {
        if (_phase != EStatePhase.Empty && !_startRefused && _loadingStateArgs != null && _loadingStateArgs.loader.progress != 1f) return false;
        if (!base.DoLeave(nextState)) return false;
        _startloader = false;
        _startRefused = false;
        return true;
    }
}
