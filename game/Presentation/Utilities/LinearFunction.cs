/// <summary>The straight line through two points.</summary>
public static class LinearFunction
{
    public static float Calculate(float x, float x1, float y1, float x2, float y2)
    {
        float s = (y1 - y2) / (x1 - x2);
        return s * x + (y1 - s * x1);
    }
}
