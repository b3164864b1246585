using Engine;
using Engine.Physics;

/// <summary>A trigger on the track that switches a truck to one of its forms with a given load.</summary>
public class VehicleChange : Component
{
    public VehicleChanger unit = null!;
    public int id;
    public int cratesCount;

    protected override void OnTriggerEnter(Collider other)
    {
        if (unit == null) return;
        unit.Execute(id);
        unit.SetCratesCount(cratesCount);
    }
}
