using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// A drop-off spot: a truck that drives onto it unloads <see cref="count"/> crates and is paid as many coins. The
/// delivered crate (or the stack of six) appears on the spot; a sign bobs above it and a model turns on it.
/// </summary>
public class Placement : UpdateScale
{
    public SceneObject? crate;
    public SceneObject? crateStack;
    public Transform? sign;
    public Transform? car;
    public float delay;
    public float rotSpeed = 60f;
    public int count = 6;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        Pulse();
        if (sign != null)
        {
            Vector3 p = sign.LocalPosition;
            sign.LocalPosition = new Vector3(p.X, 1f + 0.2f * MathF.Sin(Time.TimeSinceStart + delay), p.Z);
        }
        car?.Rotate(Rotation.Up, rotSpeed * Time.DeltaTime);
    }
}
