namespace Cubefall.Engine.Animation;

/// <summary>A state of an <see cref="AnimatorStateMachine"/>: a clip played at <see cref="Speed"/>, its events and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();

    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Playback speed of this state's clip (times the state machine's own speed).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>
    /// A float parameter that multiplies <see cref="Speed"/> (times <see cref="SpeedParameterScale"/>), so a walk
    /// plays as fast as the character moves; none for a fixed speed.
    /// </summary>
    public string? SpeedParameter { get; set; }
    public float SpeedParameterScale { get; set; } = 1f;
    /// <summary>A label shared by related states; any-state transitions can skip states carrying a tag.</summary>
    public string? Tag { get; set; }
    public List<AnimatorStateTransition> Transitions { get; } = new();
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;
    /// <summary>The events, ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimatorState AddEvent(float time, string function, float parameter = 0f)
    {
        var e = new AnimationEvent(time, function, parameter);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, e);
        return this;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, destination);
        Transitions.Add(t);
        return t;
    }
}
