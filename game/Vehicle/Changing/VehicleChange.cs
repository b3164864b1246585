using Engine;
using Engine.Physics;

/// <summary>A trigger on the track that switches a truck to one of its forms with a given load.</summary>
public class VehicleChange : Component, ITriggerListener
{
    public VehicleChanger unit = null!;
    public int id;
    public int cratesCount;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (unit == null) return;
        unit.Execute(id);
        unit.SetCratesCount(cratesCount);
    }
}
