using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>The chest at the finish: opens once when the level is completed, pops 30 coins and swings its lid open.</summary>
public class Chest : BaseObject
{
    public const int Reward = 30;

    public Transform? lid;

    public static readonly Quaternion TargetRot = Rotation.Euler(-135f, 0f, 0f);

    private bool _open;

    public bool IsOpen => _open;

    public virtual void Open()
    {
        if (_open) return;
        _open = true;
        Vector3 p = Transform.Position;
        CoinPool.Instance?.Show(new Vector3(p.X, 4f, p.Z), Reward, 1.5f, 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!_open || lid == null) return;
        lid.LocalRotation = Quaternion.Slerp(lid.LocalRotation, TargetRot, Mathf.Clamp01(10f * Time.DeltaTime));
    }
}
