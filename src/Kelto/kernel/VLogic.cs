using Engine.Core;

namespace Kelto;

/// <summary>
/// Base of every run-time object of the framework and the game. It receives the frame passes from
/// whoever drives it and drives its own children in turn, so the running game is one tree of
/// logic objects rooted at the entry.
/// </summary>
public class VLogic
{
    private const int PASS_UPDATE = 0;
    private const int PASS_FIXED_UPDATE = 1;
    private const int PASS_LATE_UPDATE = 2;
    private const int PASS_ON_GUI = 3;

    private bool _isDestroyed;
    private readonly List<VLogic> _dirveList = new();

    // A pass walks this copy, so children may join or leave the drive list while it runs.
    private readonly List<VLogic> _updateDirveList = new();
    private bool _updateListDirty = true;

    // Children that left during the pass under way; they are still in the copy and must be passed over.
    private readonly List<VLogic> _removedList = new();
    private bool _inPass;

    // Loop state of the pass under way lives here so that a pass allocates nothing.
    protected int tempIndex;
    protected int tempCount;
    protected VLogic tempLogic;

    /// <summary>True once <see cref="DoDestroy"/> has run; a destroyed object is never driven again.</summary>
    public bool isDestroyed => _isDestroyed;

    /// <summary>The children this object drives, in the order they were added.</summary>
    public List<VLogic> dirveList => _dirveList;

    /// <summary>Not called by the framework; subclasses may use it as their own start hook.</summary>
    public virtual void DoStart() { }

    /// <summary>One frame: passes the frame on to every driven child.</summary>
    public virtual void DoUpdate() => RunPass(PASS_UPDATE);

    /// <summary>One physics step: passes it on to every driven child.</summary>
    public virtual void DoFixedUpdate() => RunPass(PASS_FIXED_UPDATE);

    /// <summary>After the frame: passes it on to every driven child.</summary>
    public virtual void DoLateUpdate() => RunPass(PASS_LATE_UPDATE);

    /// <summary>Immediate-mode GUI pass: passes it on to every driven child.</summary>
    public virtual void DoOnGUI() => RunPass(PASS_ON_GUI);

    /// <summary>
    /// Destroys this object and every driven child that is still alive. Final: a second call only
    /// logs an error.
    /// </summary>
    public virtual void DoDestroy()
    {
        if (_isDestroyed)
        {
            Log.Error("对象已经被释放过了！");
            return;
        }
        // Marked first, so a child that reaches back to us while it is torn down finds us closed.
        _isDestroyed = true;
        _updateDirveList.Clear();
        _updateDirveList.AddRange(_dirveList);
        for (int i = 0; i < _updateDirveList.Count; i++)
        {
            var child = _updateDirveList[i];
            if (child != null && !child._isDestroyed) child.DoDestroy();
        }
        _dirveList.Clear();
        _updateDirveList.Clear();
        _removedList.Clear();
        _updateListDirty = true;
    }

    /// <summary>Starts driving <paramref name="logic"/>; false when it is none, destroyed or already driven.</summary>
    public bool AddToDirveList(VLogic logic)
    {
        if (logic == null || logic._isDestroyed || _isDestroyed || _dirveList.Contains(logic)) return false;
        _dirveList.Add(logic);
        _updateListDirty = true;
        return true;
    }

    /// <summary>
    /// Stops driving the children in <paramref name="logicList"/> (or, with <paramref name="except"/>,
    /// every child except those), destroying them first when <paramref name="destroy"/> is set.
    /// True when at least one child left the drive list.
    /// </summary>
    public bool RemoveFromDirveList(List<VLogic> logicList, bool except, bool destroy)
    {
        List<VLogic> work;
        if (except)
        {
            work = new List<VLogic>(_dirveList);
            if (logicList != null)
            {
                for (int i = 0; i < logicList.Count; i++)
                {
                    if (!work.Remove(logicList[i])) Log.Warning("不在驱动列表的对象无法移除！");
                }
            }
        }
        else
        {
            if (logicList == null || logicList.Count == 0) return false;
            work = new List<VLogic>(logicList);
        }

        bool removedAny = false;
        for (int i = 0; i < work.Count; i++)
        {
            var logic = work[i];
            if (logic == null) continue;
            if (destroy && !logic._isDestroyed) logic.DoDestroy();
            if (RemoveOne(logic)) removedAny = true;
        }
        return removedAny;
    }

    /// <summary>Stops driving one child without destroying it; true when it was driven.</summary>
    internal bool RemoveOne(VLogic logic)
    {
        if (!_dirveList.Remove(logic)) return false;
        // Only a pass under way needs to remember it; outside a pass it would just be held on to.
        if (_inPass && !_removedList.Contains(logic)) _removedList.Add(logic);
        _updateListDirty = true;
        return true;
    }

    private void RunPass(int pass)
    {
        if (_dirveList.Count == 0) return;
        if (_updateListDirty)
        {
            _updateDirveList.Clear();
            _updateDirveList.AddRange(_dirveList);
            _updateListDirty = false;
        }
        if (_updateDirveList.Count == 0) return;
        if (_removedList.Count > 0) _removedList.Clear();

        // The length is read on every step: the update pass shrinks the copy as it drops destroyed
        // children, and a child may destroy us (which empties it) from inside its own pass.
        tempIndex = 0;
        _inPass = true;
        try
        {
            WalkSnapshot(pass);
        }
        finally
        {
            _inPass = false;
            _removedList.Clear();
            tempCount = _updateDirveList.Count;
            tempLogic = null;
        }
    }

    private void WalkSnapshot(int pass)
    {
        while (tempIndex < _updateDirveList.Count && !_isDestroyed)
        {
            tempLogic = _updateDirveList[tempIndex];
            if (_removedList.Count > 0 && _removedList.Contains(tempLogic))
            {
                tempIndex++;
                continue;
            }
            if (tempLogic == null || tempLogic._isDestroyed)
            {
                if (pass == PASS_UPDATE) _updateDirveList.RemoveAt(tempIndex);
                else tempIndex++;
                continue;
            }
            switch (pass)
            {
                case PASS_UPDATE: tempLogic.DoUpdate(); break;
                case PASS_FIXED_UPDATE: tempLogic.DoFixedUpdate(); break;
                case PASS_LATE_UPDATE: tempLogic.DoLateUpdate(); break;
                default: tempLogic.DoOnGUI(); break;
            }
            tempIndex++;
        }
    }
}
