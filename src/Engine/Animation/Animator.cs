using Engine.Core;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its children: one state at a time,
/// moved along by triggers, bools and exit times. It steps after the tweens each frame; a transition
/// that fires switches at once and the new state is posed on the same frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private struct BoundCurve
    {
        public Transform transform;
        public Component component;
        public AnimatedProperty property;
        public AnimationCurve curve;
    }

    private AnimatorController _controller;
    private BoundCurve[][] _bound;
    private bool[] _values;
    private int _state = -1;
    private float _time;
    [NonSerialized] internal int _systemIndex = -1;

    /// <summary>
    /// The animation set played; setting it starts over from its default state. Curves bind to the
    /// objects on the first frame, so children added right after (by a template) are found.
    /// </summary>
    public AnimatorController controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = null;
            _values = null;
            ResetState();
        }
    }

    /// <summary>Same as <see cref="controller"/>.</summary>
    public AnimatorController runtimeAnimatorController
    {
        get => controller;
        set => controller = value;
    }

    /// <summary>Multiplier on the playing speed of every state.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>False (the default): disabling the animator sends it back to its default state and parameters.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>Whether a controller with states is set.</summary>
    public bool isInitialized => _controller != null && _controller.states.Count > 0;

    /// <summary>The same hash for the same name, for the hash overloads.</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        // FNV-1a: stable across runs and processes, unlike string.GetHashCode.
        uint hash = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            hash ^= name[i];
            hash *= 16777619;
        }
        return (int)hash;
    }

    protected internal override void OnEnable() => AnimatorSystem.Register(this);

    protected internal override void OnDisable()
    {
        AnimatorSystem.Unregister(this);
        if (!keepAnimatorStateOnDisable) ResetState();
    }

    /// <summary>Binds the curves to the objects again (after children were added or renamed) and starts over.</summary>
    public void Rebind()
    {
        _bound = null;
        _values = null;
        ResetState();
        Bind();
        EnsureParameters();
    }

    private void EnsureParameters()
    {
        if (_values != null || _controller == null) return;
        _values = new bool[_controller.parameters.Count];
        ResetParameters();
    }

    private void Bind()
    {
        if (_controller == null || _gameObject == null) return;
        var states = _controller.states;
        _bound = new BoundCurve[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].clip;
            var list = new List<BoundCurve>();
            if (clip != null)
            {
                for (int b = 0; b < clip.bindings.Count; b++)
                {
                    var binding = clip.bindings[b];
                    var target = binding.path.Length == 0 ? transform : transform.Find(binding.path);
                    if (target == null)
                    {
                        Log.Warning($"Animator '{name}': clip '{clip.name}' animates '{binding.path}', which is not there");
                        continue;
                    }
                    var component = AnimatedProperties.FindComponent(target, binding.property);
                    if (component == null)
                    {
                        Log.Warning($"Animator '{name}': clip '{clip.name}' animates {binding.property} on '{binding.path}', which has no such component");
                        continue;
                    }
                    list.Add(new BoundCurve { transform = target, component = component, property = binding.property, curve = binding.curve });
                }
            }
            _bound[s] = list.ToArray();
        }
    }

    /// <summary>Switches to <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/> of its play.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        int index = _controller?.FindState(stateName) ?? -1;
        if (index < 0)
        {
            Log.Warning($"Animator '{name}': state '{stateName}' could not be found");
            return;
        }
        PlayIndex(index, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        int index = _controller?.FindState(stateNameHash) ?? -1;
        if (index < 0)
        {
            Log.Warning($"Animator '{name}': state hash {stateNameHash} could not be found");
            return;
        }
        PlayIndex(index, normalizedTime);
    }

    public void SetTrigger(string parameterName) => SetParameter(parameterName, AnimatorParameterType.Trigger, true);

    public void ResetTrigger(string parameterName) => SetParameter(parameterName, AnimatorParameterType.Trigger, false);

    public void SetBool(string parameterName, bool value) => SetParameter(parameterName, AnimatorParameterType.Bool, value);

    public bool GetBool(string parameterName)
    {
        int index = ParameterIndex(parameterName, AnimatorParameterType.Bool);
        return index >= 0 && _values[index];
    }

    /// <summary>Whether a trigger is set and waiting for a transition to consume it.</summary>
    public bool IsTriggerSet(string parameterName)
    {
        int index = ParameterIndex(parameterName, AnimatorParameterType.Trigger);
        return index >= 0 && _values[index];
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var state = currentState;
        if (state == null) return default;
        return new AnimatorStateInfo(state, NormalizedTime(state), state.speed * speed);
    }

    public bool HasState(int layer, int stateID) => layer == 0 && (_controller?.FindState(stateID) ?? -1) >= 0;

    public bool HasState(int layer, string stateName) => layer == 0 && (_controller?.FindState(stateName) ?? -1) >= 0;

    private AnimatorState currentState
    {
        get
        {
            if (!isInitialized) return null;
            int index = _state >= 0 ? _state : _controller.defaultStateIndex;
            return _controller.states[index];
        }
    }

    private float NormalizedTime(AnimatorState state)
    {
        float length = state.length;
        if (_state < 0) return 0f;
        return length > 0f ? _time / length : 1f;
    }

    private void PlayIndex(int index, float normalizedTime)
    {
        if (_bound == null) Bind();
        EnsureParameters();
        if (float.IsNaN(normalizedTime)) normalizedTime = 0f;
        _state = index;
        _time = normalizedTime * _controller.states[index].length;
        Sample();
    }

    private void ResetState()
    {
        _state = -1;
        _time = 0f;
        ResetParameters();
    }

    private void ResetParameters()
    {
        if (_values == null || _controller == null) return;
        for (int i = 0; i < _values.Length; i++)
        {
            var p = _controller.parameters[i];
            _values[i] = p.type == AnimatorParameterType.Bool && p.defaultValue;
        }
    }

    private void SetParameter(string parameterName, AnimatorParameterType type, bool value)
    {
        int index = ParameterIndex(parameterName, type);
        if (index >= 0) _values[index] = value;
    }

    private int ParameterIndex(string parameterName, AnimatorParameterType type)
    {
        if (_controller == null) return -1;
        EnsureParameters();
        int index = _controller.FindParameter(parameterName);
        if (index < 0 || _controller.parameters[index].type != type)
        {
            Log.Warning($"Animator '{name}': {(type == AnimatorParameterType.Trigger ? "trigger" : "bool")} parameter '{parameterName}' does not exist");
            return -1;
        }
        return index;
    }

    /// <summary>One frame: enter the default state if needed, advance, take at most one transition, pose.</summary>
    internal void Step()
    {
        if (!isInitialized || !isActiveAndEnabled) return;
        if (_bound == null) Bind();
        EnsureParameters();
        if (_state < 0)
        {
            _state = _controller.defaultStateIndex;
            _time = 0f;
        }
        else
        {
            float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            _time += dt * speed * _controller.states[_state].speed;
        }
        // The state leaving shows its last pose first, so a clip that ends on a transition ends exactly.
        Sample();
        if (TakeTransition()) Sample();
    }

    private bool TakeTransition()
    {
        var transitions = _controller.transitions;
        // Transitions from any state are checked first, as they are the interruptions (close, shake).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (t.isAnyState != (pass == 0)) continue;
                if (!t.isAnyState && t.from != _controller.states[_state].name) continue;
                int target = _controller.FindState(t.to);
                if (target < 0) continue;
                if (t.isAnyState && !t.canTransitionToSelf && target == _state) continue;
                if (!ConditionsHold(t)) continue;
                if (t.trigger != null) _values[_controller.FindParameter(t.trigger)] = false;
                _state = target;
                _time = 0f;
                return true;
            }
        }
        return false;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        if (t.trigger != null)
        {
            int index = _controller.FindParameter(t.trigger);
            if (index < 0 || !_values[index]) return false;
        }
        if (t.boolName != null)
        {
            int index = _controller.FindParameter(t.boolName);
            if (index < 0 || _values[index] != t.boolValue) return false;
        }
        if (t.hasExitTime && NormalizedTime(_controller.states[_state]) < t.exitTime) return false;
        return true;
    }

    private void Sample()
    {
        if (_bound == null || _state < 0) return;
        var state = _controller.states[_state];
        var clip = state.clip;
        if (clip == null) return;
        float length = clip.length;
        float t = length <= 0f ? 0f : state.loop ? Mathf.Repeat(_time, length) : Math.Clamp(_time, 0f, length);
        var curves = _bound[_state];
        for (int i = 0; i < curves.Length; i++)
        {
            ref readonly var c = ref curves[i];
            if (c.transform is null || c.transform.isDestroyed) continue;
            AnimatedProperties.Apply(c.transform, c.component, c.property, c.curve.Evaluate(t));
        }
    }
}
