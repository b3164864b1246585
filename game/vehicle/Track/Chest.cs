using System.Numerics;
using Engine;

/// <summary>
/// The chest at the finish. Stand-in until the track objects land: opens once and turns its lid; the coins
/// that fly out of it come with the coin pool.
/// </summary>
public class Chest : BaseObject
{
    public Transform? lid;

    public static readonly Quaternion TargetRot = Rotation.Euler(-135f, 0f, 0f);

    private bool _open;

    public bool IsOpen => _open;

    public virtual void Open()
    {
        if (_open) return;
        _open = true;
    }

    protected override void Update()
    {
        if (!_open || lid == null) return;
        lid.LocalRotation = Quaternion.Slerp(lid.LocalRotation, TargetRot, Mathf.Clamp01(10f * Time.DeltaTime));
    }
}
