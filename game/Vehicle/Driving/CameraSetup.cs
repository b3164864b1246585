using System.Numerics;

/// <summary>Where the camera sits relative to a truck and how quickly it follows.</summary>
public sealed class CameraSetup
{
    /// <summary>Camera position relative to the truck.</summary>
    public Vector3 delta = new(0f, 9f, -11f);

    /// <summary>Seconds the camera takes to catch up.</summary>
    public float smoothTime = 0.15f;
}
