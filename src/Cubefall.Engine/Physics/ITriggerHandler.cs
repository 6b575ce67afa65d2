namespace Cubefall.Engine.Physics;

/// <summary>
/// Implemented by components that react to trigger volumes. A handler on either object of a pair (or on the
/// object carrying the collider's rigid body) hears about it, once when the overlap begins and once when it
/// ends, right after the physics step that noticed the change.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
