namespace Engine.Physics;

/// <summary>How a force given to a rigid body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next step (depends on mass).</summary>
    Force = 0,

    /// <summary>A continuous acceleration in m/s², applied over the next step (ignores mass).</summary>
    Acceleration = 5,

    /// <summary>An instant impulse in newton-seconds (depends on mass).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity in m/s (ignores mass).</summary>
    VelocityChange = 2,
}
