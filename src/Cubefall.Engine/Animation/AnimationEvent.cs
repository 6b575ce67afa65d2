namespace Cubefall.Engine.Animation;

/// <summary>
/// A call made when a state's clip passes <see cref="Time"/> seconds: every component on the state machine's
/// object that implements <see cref="IAnimationEventReceiver"/> receives <see cref="Function"/> and <see cref="Parameter"/>.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function, float Parameter = 0f);
