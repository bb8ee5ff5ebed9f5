using Engine.Core;

namespace Kelto;

/// <summary>
/// Delivers one-shot callbacks after a delay of game time. A delay of 0 means "at my next update",
/// which is how the framework hands completion callbacks back outside the call that produced them.
/// </summary>
public class VCallBackModule : VModule
{
    private readonly Dictionary<uint, VEngineCallBack> _callbackDict = new();

    // Pending callbacks in the order they were scheduled, so that callbacks falling due in the
    // same update run in that order.
    private readonly List<VEngineCallBack> _pendingList = new();
    private readonly List<uint> _waitDestroyIDList = new();
    private readonly List<VCallBackEvent> _waitCompleteEventList = new();
    private uint _currentIndex;

    /// <summary>
    /// Schedules <paramref name="callback"/>(<paramref name="args"/>) to run once, <paramref name="time"/>
    /// seconds of game time from now. Returns its identifier (the first is 1; none is ever reused),
    /// or 0 when there is no callback or the module is destroyed.
    /// </summary>
    public uint AddCallBack(float time, RegisterEvent callback, object[] args)
    {
        if (callback == null)
        {
            Log.Error("VCallBackModule.AddCallBack: callback is null");
            return 0;
        }
        if (isDestroyed)
        {
            Log.Error("VCallBackModule.AddCallBack: the callback module is destroyed");
            return 0;
        }
        _currentIndex++;
        var pending = new VEngineCallBack(this, _currentIndex, time, callback, args);
        _callbackDict.Add(_currentIndex, pending);
        _pendingList.Add(pending);
        return _currentIndex;
    }

    /// <summary>Cancels a callback that has not fired yet; unknown or fired identifiers are ignored.</summary>
    public void RemoveCallBack(uint id)
    {
        if (!_callbackDict.TryGetValue(id, out var pending) || pending.isComplete) return;
        _callbackDict.Remove(id);
        _pendingList.Remove(pending);
    }

    /// <summary>Queues an identifier to be dropped at the next update; a queued one is ignored.</summary>
    public void AddDestroyList(uint id)
    {
        if (!_waitDestroyIDList.Contains(id)) _waitDestroyIDList.Add(id);
    }

    /// <summary>Queues a due callback for invocation in this update; a queued one is ignored.</summary>
    public void AddEventList(VCallBackEvent callBackEvent)
    {
        if (callBackEvent != null && !_waitCompleteEventList.Contains(callBackEvent)) _waitCompleteEventList.Add(callBackEvent);
    }

    public override void DoUpdate()
    {
        base.DoUpdate();

        for (int i = 0; i < _waitDestroyIDList.Count; i++)
        {
            if (_callbackDict.Remove(_waitDestroyIDList[i], out var fired)) _pendingList.Remove(fired);
        }
        _waitDestroyIDList.Clear();

        // Indexed: nothing scheduled from inside a callback joins before the next update anyway.
        int count = _pendingList.Count;
        for (int i = 0; i < count && i < _pendingList.Count; i++) _pendingList[i].Update();

        for (int i = 0; i < _waitCompleteEventList.Count; i++)
        {
            var due = _waitCompleteEventList[i];
            if (due.isComplete) continue;
            due.isComplete = true;
            // One faulty callback must not keep the others from running.
            try { due.eventFunc?.Invoke(due.eventArgs); }
            catch (Exception e) { Log.Exception(e); }
        }
        _waitCompleteEventList.Clear();
    }

    /// <summary>Forgets every pending callback without invoking it, then destroys the module.</summary>
    public override void DoDestroy()
    {
        _callbackDict.Clear();
        _pendingList.Clear();
        _waitDestroyIDList.Clear();
        _waitCompleteEventList.Clear();
        base.DoDestroy();
    }
}
