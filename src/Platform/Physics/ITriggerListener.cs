namespace Platform.Physics;

/// <summary>
/// A component on a trigger collider's object that hears of colliders entering and leaving the trigger. Contacts are
/// worked out each fixed step; a collider that is disabled or destroyed leaves every trigger it was in.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
