/// <summary>Exact Euclidean distance transforms of a pixel mask (separable, by lower envelopes of parabolas).</summary>
internal static class Distance
{
    private const float Far = 1e12f;

    /// <summary>Distance of every pixel centre to the mask's edge: positive outside, negative inside, half a pixel at the edge's pixels.</summary>
    public static float[] Signed(bool[] mask, int w, int h)
    {
        float[] outside = Squared(mask, w, h, inside: true);
        float[] inside = Squared(mask, w, h, inside: false);
        var d = new float[mask.Length];
        for (int i = 0; i < d.Length; i++)
            d[i] = mask[i] ? -(MathF.Sqrt(inside[i]) - 0.5f) : MathF.Sqrt(outside[i]) - 0.5f;
        return d;
    }

    /// <summary>Squared distance to the nearest pixel whose mask value is <paramref name="inside"/>.</summary>
    private static float[] Squared(bool[] mask, int w, int h, bool inside)
    {
        var f = new float[mask.Length];
        for (int i = 0; i < f.Length; i++) f[i] = mask[i] == inside ? 0f : Far;
        int n = Math.Max(w, h);
        var line = new float[n];
        var result = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = f[y * w + x];
            Transform(line, h, result, v, z);
            for (int y = 0; y < h; y++) f[y * w + x] = result[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(f, y * w, line, 0, w);
            Transform(line, w, result, v, z);
            Array.Copy(result, 0, f, y * w, w);
        }
        return f;
    }

    private static void Transform(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}
