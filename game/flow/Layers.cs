using Engine.Physics;

/// <summary>The physics layers the game compares and assigns, by name.</summary>
public static class Layers
{
    public static readonly int Default;
    public static readonly int Obstacle;
    public static readonly int Finish;
    public static readonly int Fail;
    public static readonly int NoCollision;
    public static readonly int Hill;

    static Layers()
    {
        // The names must exist before they are looked up, whoever touches this class first.
        GameSetup.DefinePhysicsLayers();
        Default = LayerMask.NameToLayer("Default");
        Obstacle = LayerMask.NameToLayer("Obstacle");
        Finish = LayerMask.NameToLayer("Finish");
        Fail = LayerMask.NameToLayer("Fail");
        NoCollision = LayerMask.NameToLayer("NoCollision");
        Hill = LayerMask.NameToLayer("Hill");
    }
}
