using Engine;
using Engine.Physics;

/// <summary>
/// Something on the track that ends the run on contact while its load condition holds (for example a low bridge
/// that stops a truck carrying three crates or more); below a destroyed wall it is gone for good.
/// </summary>
public class Obstacle : Component
{
    public Vehicle? vehicle;
    public ComparisonType conditionType = ComparisonType.Equal;
    public int conditionValue = 6;
    public bool player = true;

    private readonly List<Collider> _colliders = [];
    private Wall? _wall;

    /// <summary>Whether the load of the truck this obstacle watches meets the condition.</summary>
    public bool Condition
    {
        get
        {
            int c = vehicle != null ? vehicle.cratesCount : 0;
            int v = conditionValue;
            return conditionType switch
            {
                ComparisonType.Smaller => c < v,
                ComparisonType.SmallerOrEqual => c <= v,
                ComparisonType.Equal => c == v,
                ComparisonType.GreaterOrEqual => c >= v,
                ComparisonType.Greater => c > v,
                _ => true,
            };
        }
    }

    public bool Destroyed => _wall != null && _wall.Destroyed;

    protected override void Awake()
    {
        GetComponentsInChildren(_colliders, includeInactive: true);
        _wall = SceneObject.GetComponentInParent<Wall>();
    }

    protected override void Update()
    {
        bool on = Condition && !Destroyed;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = on;
    }
}
