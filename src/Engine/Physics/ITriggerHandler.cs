namespace Engine;

/// <summary>
/// A component that hears when a collider enters or leaves a trigger volume. Components on the
/// trigger's object hear the other collider; components on the other collider's object hear the trigger.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
