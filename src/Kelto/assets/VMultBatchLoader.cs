using Engine.Core;

namespace Kelto;

/// <summary>
/// Runs batches one after another, each with a fixed share of the overall progress; the shares must
/// add up to 1. Batches are added while waiting, run after <see cref="Enter"/>, and dropped once all
/// are complete, so one loader runs one cycle of batches.
/// </summary>
public class VMultBatchLoader : VLogic
{
    // Shares are floats; their sum may miss 1 by a rounding step.
    private const float SHARE_TOLERANCE = 1e-5f;

    protected readonly List<VBatchLoader> _allBatchLoader = new();
    protected EWMultBatchLoaderState _currentState = EWMultBatchLoaderState.Waiting;
    protected VBatchLoader _currentBatch;
    protected float _progress;

    /// <summary>Sum of the batches' progress; 0.99 once all are done, 1 after <see cref="LoadComplete"/>.</summary>
    public float progress => _progress;

    public EWMultBatchLoaderState currentState => _currentState;

    /// <summary>The batch running now, or none.</summary>
    public VBatchLoader currentBatch => _currentBatch;

    /// <summary>The batches of this cycle, in run order.</summary>
    public IReadOnlyList<VBatchLoader> allBatchLoader => _allBatchLoader;

    /// <summary>Adds a batch; only while waiting, never twice, never the same action twice, never past a total share of 1.</summary>
    public bool AddBatchLoader(VBatchLoader loader)
    {
        if (_currentState != EWMultBatchLoaderState.Waiting)
        {
            Log.Error(_currentState + " 状态下不能再追加加载请求," + loader);
            return false;
        }
        if (loader == null || _allBatchLoader.Contains(loader)) return false;
        float total = loader.totalProgress;
        for (int i = 0; i < _allBatchLoader.Count; i++)
        {
            var added = _allBatchLoader[i];
            if (loader.loadAction != null && added.loadAction != null && added.loadAction.Equals(loader.loadAction))
            {
                Log.Error("重复的加载需求!");
                return false;
            }
            total += added.totalProgress;
        }
        if (total > 1f + SHARE_TOLERANCE)
        {
            Log.Error("总进度大于1,当前不可追加下载任务!");
            return false;
        }
        _allBatchLoader.Add(loader);
        return true;
    }

    /// <summary>Offers a bundle to the batch running now.</summary>
    public void AddBundle(VBundle bundle) => _currentBatch?.AddBundle(bundle);

    /// <summary>Starts the cycle: true from waiting, false in any other state.</summary>
    public virtual bool Enter()
    {
        if (_currentState != EWMultBatchLoaderState.Waiting) return false;
        _currentState = EWMultBatchLoaderState.Loading;
        return true;
    }

    /// <summary>Called once when every batch is complete.</summary>
    public virtual void LoadComplete() { }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_currentState == EWMultBatchLoaderState.Loading)
        {
            if (_currentBatch != null)
            {
                if (_currentBatch.complete) _currentBatch = null;
                else _currentBatch.DoUpdate();
            }
            _progress = 0f;
            for (int i = 0; i < _allBatchLoader.Count; i++)
            {
                var batch = _allBatchLoader[i];
                if (_currentBatch == null && !batch.complete)
                {
                    _currentBatch = batch;
                    batch.StartLoad();
                }
                _progress += batch.progress;
            }
            // A loader with nothing to run (never given batches, or entered again after it finished)
            // is done at once; waiting for a share that can never arrive would hang its caller.
            if (_progress >= 1f - SHARE_TOLERANCE || _allBatchLoader.Count == 0)
            {
                _progress = 0.99f;
                _currentState = EWMultBatchLoaderState.Complete;
            }
        }
        else if (_currentState == EWMultBatchLoaderState.Complete)
        {
            _allBatchLoader.Clear();
            _currentBatch = null;
            _progress = 1f;
            LoadComplete();
            _currentState = EWMultBatchLoaderState.Waiting;
        }
    }
}
