namespace Engine.Physics;

/// <summary>
/// A component that hears trigger volumes: the physics step calls it when a collider enters or leaves a trigger
/// that is its object's or its body's, on either side of the overlap.
/// </summary>
public interface ITriggerListener
{
    /// <summary>Called once when <paramref name="other"/> starts to overlap.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>Called once when <paramref name="other"/> stops overlapping (nothing by default).</summary>
    void OnTriggerExit(Collider other) { }
}
