namespace Engine.Physics;

/// <summary>A wheel's suspension: spring stiffness (N/m), damper (N·s/m) and rest position along the travel.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public float Spring { get; set; }

    public float Damper { get; set; }

    /// <summary>Where the spring is relaxed: 1 is fully extended, 0 fully compressed.</summary>
    public float TargetPosition { get; set; }
}
