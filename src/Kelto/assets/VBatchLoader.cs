using Engine.Core;

namespace Kelto;

/// <summary>
/// One batch of a multi-batch loader: runs its loading action once, follows the bundles that action
/// created until they have finished, then post-processes. It carries a fixed share of the
/// multi-batch progress.
/// </summary>
public class VBatchLoader : VLogic
{
    protected float _totalProgress;
    protected Action _loadAction;
    protected float _loadProgress;
    protected bool _beginAdd;
    protected readonly List<VBundle> _bundleList = new();
    protected bool _doneInitAsset;
    protected bool _doneComplete;
    protected VBundle _updateBundle;

    public VBatchLoader(float totalProgress, Action assetParseDelegate)
    {
        _totalProgress = totalProgress;
        _loadAction = assetParseDelegate;
    }

    /// <summary>This batch's share of the multi-batch progress.</summary>
    public float totalProgress => _totalProgress;

    /// <summary>The loading action; none once it has run.</summary>
    public Action loadAction => _loadAction;

    /// <summary>True once the bundles are in and post-processing has finished.</summary>
    public bool complete => _doneComplete;

    /// <summary>The bundles still being followed.</summary>
    public int bundleCount => _bundleList.Count;

    /// <summary>This batch's contribution to the multi-batch progress.</summary>
    public virtual float progress => loadProgress * initProgress * totalProgress;

    /// <summary>Runs the loading action once, with the batch open for the bundles it creates.</summary>
    public virtual void StartLoad()
    {
        if (_loadAction == null) return;
        var action = _loadAction;
        _beginAdd = true;
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
        _beginAdd = false;
        _loadAction = null;
    }

    /// <summary>Follows <paramref name="bundle"/>, only while the loading action runs and only once.</summary>
    public virtual void AddBundle(VBundle bundle)
    {
        if (!_beginAdd || bundle == null || _bundleList.Contains(bundle)) return;
        _bundleList.Add(bundle);
    }

    /// <summary>Mean progress of the unfinished bundles; 1 when none is left.</summary>
    public virtual float loadProgress => _loadProgress;

    /// <summary>Post-processing once every bundle has finished; nothing in the base.</summary>
    public virtual void InitAsset() { }

    /// <summary>Progress of the post-processing; 1 in the base.</summary>
    public virtual float initProgress => 1f;

    /// <summary>Called once when the batch is complete; nothing in the base.</summary>
    public virtual void LoadComplete() { }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_loadAction != null) return;
        if (_loadProgress != 1f)
        {
            float sum = 0f;
            for (int i = _bundleList.Count - 1; i >= 0; i--)
            {
                _updateBundle = _bundleList[i];
                float p = _updateBundle.progress;
                if (p == 1f) _bundleList.RemoveAt(i);
                else sum += p;
            }
            _updateBundle = null;
            _loadProgress = _bundleList.Count > 0 ? sum / _bundleList.Count : 1f;
        }
        if (_doneInitAsset)
        {
            if (!_doneComplete && initProgress == 1f)
            {
                _doneComplete = true;
                LoadComplete();
            }
            return;
        }
        if (loadProgress == 1f)
        {
            _doneInitAsset = true;
            InitAsset();
        }
    }

    public override string ToString() => GetType().Name + "(" + _totalProgress.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
