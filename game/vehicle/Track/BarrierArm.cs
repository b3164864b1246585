using Engine;

/// <summary>The look of a brake platform's barrier: it swings up while its collider is stepped aside for a full load.</summary>
public class BarrierArm : Component
{
    public Transform? arm;
    public float raisedAngle = 80f;

    protected override void Update()
    {
        if (arm == null) return;
        float target = SceneObject.Layer == Layers.NoCollision ? raisedAngle : 0f;
        float current = Mathf.WrapAngle(arm.LocalEulerAngles.Z);
        arm.LocalRotation = Rotation.Euler(0f, 0f, Mathf.MoveTowards(current, target, 240f * Time.DeltaTime));
    }
}
