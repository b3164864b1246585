using System.Numerics;

/// <summary>One pointer sample of a driving run: seconds since the vehicle started and the pointer in screen pixels.</summary>
public sealed class InputData(float time, Vector3 position)
{
    public float time = time;
    public Vector3 position = position;
}
