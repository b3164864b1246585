/// <summary>Swaps the interchangeable forms of one vehicle. Stand-in until the vehicle lands.</summary>
public class VehicleChanger : BaseObject
{
    public bool player = true;
}
