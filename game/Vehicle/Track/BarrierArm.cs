using Engine;

/// <summary>The look of a brake platform's barrier: its arm swings up while the barrier lets trucks through, and down while it blocks.</summary>
public sealed class BarrierArm : BaseObject
{
    public Transform? arm;
    public float raisedAngle = 80f;

    private float _angle;

    protected override void Update()
    {
        float target = SceneObject.Layer == Layers.NoCollision ? raisedAngle : 0f;
        if (arm == null || _angle == target) return;
        _angle = Mathf.MoveTowards(_angle, target, 240f * Time.DeltaTime);
        arm.LocalRotation = Rotation.Euler(0f, 0f, _angle);
    }
}
