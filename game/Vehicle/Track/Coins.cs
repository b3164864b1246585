using Engine;

/// <summary>A turning coin stack on the track, worth <see cref="count"/> coins to the truck that drives through it.</summary>
public class Coins : BaseObject
{
    public float rotSpeed = 180f;
    public int count = 1;

    protected override void Update() => Transform.Rotate(Rotation.Up, rotSpeed * Time.DeltaTime);
}
