/*
 * Turns keyframes into a value for any time. The constructor copies and sorts the keys once, and
 * Evaluate depends on that order to find the pair around a time and blend it. The static factories
 * only build two-key curves through that constructor.
 */
namespace Engine;

/// <summary>A curve through keyframes, evaluated with cubic Hermite segments; clamps outside its keys.</summary>
public sealed class AnimationCurve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

    private Key[] _keys;

    public AnimationCurve(params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (Key[])keys.Clone();
        // The sort is not stable, so keys that share a time may end up in either order.
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public ReadOnlySpan<Key> Keys => _keys;

    /// <summary>Straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Key(t0, v0, slope, slope), new Key(t1, v1, slope, slope));
    }

    public static AnimationCurve Constant(float value) => new(new Key(0f, value), new Key(1f, value));

    /// <summary>0 to 1 with zero slope at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Key(t0, v0), new Key(t1, v1));

    public float Evaluate(float t)
    {
        Key[] k = _keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // A number that passes both clamps lies strictly between the first and last times, so the
        // scan stops at the last key at the latest.
        int i = 1;
        while (k[i].Time < t) i++;
        Key a = k[i - 1], b = k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt rescales them to s. EaseInOut(0, 0, 1, 1) at
        // 0.25 gives h01 = 0.15625.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
