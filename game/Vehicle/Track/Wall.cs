using Engine;
using Engine.Physics;

/// <summary>
/// A wall that a full truck drives through: while the truck carries fewer than six crates its obstacle (a collider
/// on the obstacle layer, and the object that shows it) stands in front; once a truck breaks it, it stays as it is.
/// </summary>
public class Wall : Component
{
    public const int FullLoad = 6;

    public Vehicle? vehicle;
    public SceneObject? obstacleObject;
    public Collider? obstacle;
    public bool player = true;

    public bool Destroyed { get; set; }

    protected override void Update()
    {
        if (Destroyed) return;
        WallStep();
    }

    protected virtual void WallStep()
    {
        bool blocks = vehicle == null || vehicle.cratesCount < FullLoad;
        if (obstacle != null) obstacle.Enabled = blocks;
        obstacleObject?.SetActive(blocks);
    }
}
