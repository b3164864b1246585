using Engine.Physics;

/// <summary>The physics layers of the game: their numbers and names, and the ones the game compares and assigns.</summary>
public static class Layers
{
    /// <summary>Physics layer numbers by name; the interface uses layer 5.</summary>
    public static readonly (int Layer, string Name)[] Table =
    [
        (0, "Default"),
        (5, "UI"),
        (8, "Obstacle"),
        (9, "Finish"),
        (10, "Fail"),
        (11, "NoCollision"),
        (12, "Hill"),
    ];

    public static readonly int Default;
    public static readonly int Obstacle;
    public static readonly int Finish;
    public static readonly int Fail;
    public static readonly int NoCollision;
    public static readonly int Hill;

    static Layers()
    {
        // The names must exist before they are looked up, whoever touches this class first.
        Define();
        Default = LayerMask.NameToLayer("Default");
        Obstacle = LayerMask.NameToLayer("Obstacle");
        Finish = LayerMask.NameToLayer("Finish");
        Fail = LayerMask.NameToLayer("Fail");
        NoCollision = LayerMask.NameToLayer("NoCollision");
        Hill = LayerMask.NameToLayer("Hill");
    }

    /// <summary>Gives the engine the layer names; safe to call again (each fresh engine needs them).</summary>
    public static void Define()
    {
        foreach ((int layer, string name) in Table) LayerMask.Define(layer, name);
    }
}
