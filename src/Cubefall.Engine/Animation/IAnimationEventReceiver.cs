namespace Cubefall.Engine.Animation;

/// <summary>A component that clips can call by name (the zoom clips call a weapon's scope hook this way).</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string functionName, float parameter);
}
