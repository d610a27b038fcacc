namespace Encore.Engine.Physics;

/// <summary>Implemented by components that want to know when a collider enters a trigger volume on their object, or when their object's collider enters one.</summary>
public interface ITriggerHandler
{
    /// <param name="other">The collider on the other object.</param>
    void OnTriggerEntered(Collider other);
}
