using Engine;

/// <summary>A crate on the track: a truck that drives into it loads <see cref="count"/> crates and earns as many coins.</summary>
public class Crate : UpdateScale
{
    public float rotSpeed = 90f;
    public int count = 1;

    protected override void Update()
    {
        Pulse();
        Transform.Rotate(Rotation.Up, rotSpeed * Time.DeltaTime);
    }
}
