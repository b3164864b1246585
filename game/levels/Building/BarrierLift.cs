using Engine;

/// <summary>Swings a platform barrier's arm up while the barrier lets trucks through, and down while it blocks.</summary>
public sealed class BarrierLift : BaseObject
{
    public Transform arm = null!;

    private float _angle;

    protected override void Update()
    {
        float target = SceneObject.Layer == Layers.NoCollision ? 80f : 0f;
        if (_angle == target) return;
        _angle = Mathf.MoveTowards(_angle, target, 240f * Time.DeltaTime);
        arm.LocalRotation = Rotation.Euler(0f, 0f, _angle);
    }
}
