using Engine;
using Engine.Physics;

/// <summary>
/// A brake zone: the truck slows down on it, and its barriers (the solid colliders below it) step aside for a
/// full load and stay deadly for any other, decided when something drives in.
/// </summary>
public class Platform : Component, ITriggerListener
{
    public const int FullLoad = 6;

    public Vehicle? vehicle;

    private readonly List<SceneObject> _colliderObjects = [];
    private readonly List<Collider> _scratch = [];

    /// <summary>The objects of the barriers' colliders.</summary>
    public IReadOnlyList<SceneObject> ColliderObjects => _colliderObjects;

    protected override void Awake()
    {
        // Stepped-aside barriers must not touch anything.
        for (int layer = 0; layer < PhysicsSettings.LayerCount; layer++) PhysicsSettings.IgnoreLayerCollision(Layers.NoCollision, layer);
        _scratch.Clear();
        GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (Collider c in _scratch)
            if (!c.IsTrigger && !_colliderObjects.Contains(c.SceneObject)) _colliderObjects.Add(c.SceneObject);
        _scratch.Clear();
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        Vehicle? v = vehicle ?? other.GetComponentInParent<Vehicle>();
        if (v == null) return;
        int layer = v.cratesCount == FullLoad ? Layers.NoCollision : Layers.Obstacle;
        for (int i = 0; i < _colliderObjects.Count; i++) _colliderObjects[i].Layer = layer;
    }
}
