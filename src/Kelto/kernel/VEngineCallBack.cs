using Engine.Core;

namespace Kelto;

/// <summary>One pending delayed callback of the <see cref="VCallBackModule"/>, measured in game time.</summary>
public class VEngineCallBack
{
    private readonly VCallBackModule _module;
    private readonly uint _callbackID;
    private readonly float _startTime;
    private readonly float _lastTime;
    private readonly RegisterEvent _event;
    private readonly object[] _args;
    private bool _isComplete;

    public VEngineCallBack(VCallBackModule module, uint callbackID, float delay, RegisterEvent callback, object[] args)
    {
        _module = module;
        _callbackID = callbackID;
        _startTime = Time.time;
        _lastTime = delay;
        _event = callback;
        _args = args;
    }

    /// <summary>The identifier handed out when it was scheduled.</summary>
    public uint callbackID => _callbackID;

    /// <summary>True once it has fallen due and was queued for invocation.</summary>
    public bool isComplete => _isComplete;

    /// <summary>Queues the callback with its module once its delay of game time has passed.</summary>
    public void Update()
    {
        if (_isComplete || Time.time - _startTime < _lastTime) return;
        _isComplete = true;
        _module.AddEventList(new VCallBackEvent { eventFunc = _event, eventArgs = _args });
        _module.AddDestroyList(_callbackID);
    }
}
