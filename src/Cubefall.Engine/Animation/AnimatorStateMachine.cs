using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Animation;

/// <summary>
/// A state machine over the <see cref="Animator"/> of its object: named trigger, bool, int and float parameters,
/// states that play clips, transitions on conditions (from one state or from any), and clip events delivered to
/// the <see cref="IAnimationEventReceiver"/> components of the object. It steps in the world's animation phase,
/// just before the animators pose their bones, so a trigger set in a per-frame hook takes effect that frame.
/// </summary>
public sealed class AnimatorStateMachine : Component
{
    private sealed class Parameter
    {
        public AnimatorParameterType Type;
        public float Value;
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyTransitions = new();
    private readonly List<IAnimationEventReceiver> _receivers = new();
    private Animator? _animator;
    private AnimatorState? _current;
    private float _stateTime;
    private bool _justEntered;

    /// <summary>Playback speed of every state (multiplied by the state's own speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state entered first; the first added state unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState? CurrentState => _current;
    public string? CurrentStateName => _current?.Name;
    /// <summary>Seconds played in the current state (scaled by the speeds, not wrapped).</summary>
    public float StateTime => _stateTime;
    public float NormalizedTime => _current is null ? 0f : _stateTime / _current.Clip.Length;
    public IReadOnlyList<AnimatorState> States => _states;
    public Animator Animator => _animator ??= GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();

    public void AddParameter(string name, AnimatorParameterType type, float initial = 0f) =>
        _parameters[name] = new Parameter { Type = type, Value = initial };

    /// <summary>Adds a state playing <paramref name="clip"/>; the clip is given to the object's animator.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var state = new AnimatorState(name, clip);
        Animator.AddClip(clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? GetState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    /// <summary>A transition tested from every state, before the current state's own transitions.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(null, destination);
        _anyTransitions.Add(t);
        return t;
    }

    // ---- parameters ---------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!_parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            Log.Warning($"AnimatorStateMachine on '{SceneObject.Name}': no {type} parameter '{name}'");
            return;
        }
        p.Value = type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name, AnimatorParameterType type) =>
        _parameters.TryGetValue(name, out var p) && p.Type == type ? p.Value : 0f;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected internal override void Awake()
    {
        _ = Animator;
        AnimationSystem.Of(World).Register(this);
    }

    protected internal override void OnDestroy() => AnimationSystem.Of(World).Unregister(this);

    /// <summary>Enters <paramref name="stateName"/> at once, without a fade.</summary>
    public bool Play(string stateName)
    {
        var s = GetState(stateName);
        if (s is null) return false;
        Enter(s, 0f);
        return true;
    }

    /// <summary>Takes at most one transition, then advances the current state and delivers the events it passes.</summary>
    public void Step(float deltaTime)
    {
        if (_current is null)
        {
            if (DefaultState is null) return;
            Enter(DefaultState, 0f);
        }
        var taken = FindTransition(_anyTransitions, true) ?? FindTransition(_current!.Transitions, false);
        if (taken is not null)
        {
            Consume(taken);
            Enter(taken.Destination, taken.Duration);
        }
        var state = _current!;
        float before = _stateTime;
        float speed = Speed * state.Speed;
        if (state.SpeedParameter is { } sp) speed *= Get(sp, AnimatorParameterType.Float) * state.SpeedParameterScale;
        _stateTime += deltaTime * speed;
        Animator.Speed = speed;
        FireEvents(state, before, _stateTime, _justEntered);
        _justEntered = false;
    }

    private void Enter(AnimatorState state, float fade)
    {
        _current = state;
        _stateTime = 0f;
        _justEntered = true;
        if (fade > 0f) Animator.CrossFade(state.Clip.Name, fade);
        else Animator.Play(state.Clip.Name);
        var behaviours = state.Behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnStateEnter(this, state);
    }

    private AnimatorStateTransition? FindTransition(List<AnimatorStateTransition> list, bool fromAny)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (fromAny && t.Destination == _current && !t.CanTransitionToSelf) continue;
            if (fromAny && t.ExceptFromTag is { } tag && _current!.Tag == tag) continue;
            if (t.Conditions.Count == 0 && t.ExitTime is null) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!_parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.Trigger or AnimatorConditionMode.If => p.Value != 0f,
                AnimatorConditionMode.IfNot => p.Value == 0f,
                AnimatorConditionMode.Equals => p.Value == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Value != c.Threshold,
                AnimatorConditionMode.Greater => p.Value > c.Threshold,
                AnimatorConditionMode.Less => p.Value < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (_parameters.TryGetValue(conditions[i].Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                p.Value = 0f;
    }

    /// <summary>Events in (from, to] of the clip's timeline (from inclusive on entry); a looping clip repeats them every cycle.</summary>
    private void FireEvents(AnimatorState state, float from, float to, bool inclusive)
    {
        var events = state.Events;
        if (events.Count == 0 || to < from) return;
        float length = state.Clip.Length;
        if (!state.Clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((inclusive ? t >= from : t > from) && t <= to) Deliver(events[i]);
            }
            return;
        }
        int firstCycle = (int)MathF.Floor(from / length);
        int lastCycle = (int)MathF.Floor(to / length);
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time + cycle * length;
                if ((inclusive ? t >= from : t > from) && t <= to) Deliver(events[i]);
            }
    }

    private void Deliver(AnimationEvent e)
    {
        _receivers.Clear();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IAnimationEventReceiver r && comps[i].IsActiveAndEnabled) _receivers.Add(r);
        for (int i = 0; i < _receivers.Count; i++) _receivers[i].OnAnimationEvent(e.Function, e.Parameter);
    }
}
