namespace Cubefall.Engine.Animation;

/// <summary>
/// A move to <see cref="Destination"/> when every condition holds (and, with an exit time, once the source
/// state has played that fraction of its clip). A transition with neither conditions nor exit time never fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves, or none for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time of the source state before which the transition waits; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Seconds of cross-fade into the destination.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Whether a transition from any state may re-enter the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; }
    /// <summary>For a transition from any state: not taken while the current state carries this tag.</summary>
    public string? ExceptFromTag { get; set; }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorStateTransition WhenTriggered(string trigger) => When(trigger, AnimatorConditionMode.Trigger);

    public AnimatorStateTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition Over(float seconds)
    {
        Duration = seconds;
        return this;
    }
}
