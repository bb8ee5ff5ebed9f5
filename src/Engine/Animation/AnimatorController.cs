using Engine.Core;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The states, clips, transitions and parameters an <see cref="Animator"/> plays: an animation set.
/// Built in code or loaded from the JSON text of an animation set asset with <see cref="FromJson"/>;
/// as an asset it is shared by every animator that plays it, so it is never changed while playing.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public AnimatorController(string name = "") => this.name = name ?? string.Empty;

    /// <summary>The state an animator enters first and after a rebind; the first state when not set.</summary>
    public string defaultState { get; set; }

    public IReadOnlyList<AnimatorState> states => _states;

    public IReadOnlyList<AnimatorTransition> transitions => _transitions;

    public IReadOnlyList<AnimatorParameter> parameters => _parameters;

    public IReadOnlyCollection<AnimationClip> clips => _clips.Values;

    public void AddClip(AnimationClip clip)
    {
        if (clip != null) _clips[clip.name] = clip;
    }

    public AnimationClip GetClip(string clipName) => clipName != null && _clips.TryGetValue(clipName, out var c) ? c : null;

    public AnimatorState AddState(string stateName, AnimationClip clip, float speed = 1f, bool? loop = null)
    {
        if (string.IsNullOrEmpty(stateName) || FindState(stateName) >= 0)
        {
            Log.Error($"Animator controller '{name}': state name '{stateName}' is empty or taken");
            return null;
        }
        if (clip != null) AddClip(clip);
        var state = new AnimatorState(stateName, clip, speed, loop);
        _states.Add(state);
        return state;
    }

    public void AddTransition(AnimatorTransition transition)
    {
        if (transition != null) _transitions.Add(transition);
    }

    public void AddParameter(string parameterName, AnimatorParameterType type, bool defaultValue = false)
    {
        if (string.IsNullOrEmpty(parameterName) || FindParameter(parameterName) >= 0)
        {
            Log.Error($"Animator controller '{name}': parameter name '{parameterName}' is empty or taken");
            return;
        }
        _parameters.Add(new AnimatorParameter(parameterName, type, defaultValue));
    }

    public int FindState(string stateName)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].name == stateName) return i;
        return -1;
    }

    public int FindState(int nameHash)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].nameHash == nameHash) return i;
        return -1;
    }

    public int FindParameter(string parameterName)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].name == parameterName) return i;
        return -1;
    }

    /// <summary>Index of the state entered first.</summary>
    public int defaultStateIndex
    {
        get
        {
            if (_states.Count == 0) return -1;
            int index = defaultState == null ? 0 : FindState(defaultState);
            return index < 0 ? 0 : index;
        }
    }

    /// <summary>Loads an animation set; on an error logs it (naming the asset and where) and returns null.</summary>
    public static AnimatorController FromJson(string assetName, string json)
    {
        if (AnimationSetParser.TryParse(assetName, json, out var controller, out var error)) return controller;
        Log.Error(error);
        return null;
    }

    /// <summary>Loads an animation set without logging; <paramref name="error"/> names the asset and where it went wrong.</summary>
    public static bool TryParse(string assetName, string json, out AnimatorController controller, out string error) =>
        AnimationSetParser.TryParse(assetName, json, out controller, out error);

    internal override void DestroyNow() => isDestroyed = true;
}
