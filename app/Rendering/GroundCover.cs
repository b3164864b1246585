using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// How many rows at the top of a perspective view the top faces of the ground and the road leave open: below them
/// every pixel looks onto one of the faces within a given reach. The sky, drawn last behind everything (a software GL
/// pays a depth test for every pixel it spans), need only span the rows the faces leave open within the depth it is
/// drawn at; and below the rows they leave open within the fog's start, nothing that shows can lie in the fog. The
/// rays of one row form a fan; the part of the fan that meets a flat convex face within reach is one interval of it
/// (every bound is linear along the fan), and a row is covered when the faces' intervals together span it.
/// </summary>
internal static class GroundCover
{
    /// <summary>Rows added below the last uncovered one, for the GL's rounding at the faces' edges.</summary>
    public const int MarginRows = 2;

    /// <summary>The most faces taken into account; any beyond are ignored.</summary>
    public const int MaxFaces = 16;

    /// <summary>A horizontal face turned up: four corners in order around it (a convex quadrilateral), all at one height.</summary>
    public readonly record struct Face(Vector3 A, Vector3 B, Vector3 C, Vector3 D)
    {
        public float Height => A.Y;
    }

    /// <summary>
    /// The number of rows from the top of a <paramref name="width"/> x <paramref name="height"/> view (eye at
    /// <paramref name="eye"/>, looking along <paramref name="forward"/>, vertical field of view in degrees) left
    /// open: below them every pixel looks onto one of <paramref name="faces"/> at a view depth between
    /// <paramref name="near"/> and <paramref name="reach"/>. The whole height when nothing covers the bottom row.
    /// </summary>
    public static int OpenRows(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float near, float reach, int width, int height, ReadOnlySpan<Face> faces)
    {
        if (faces.IsEmpty || width <= 0 || height <= 0) return Math.Max(height, 0);
        if (faces.Length > MaxFaces) faces = faces[..MaxFaces];
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) return height;
        right = Vector3.Normalize(right);
        up = Vector3.Cross(forward, right);
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f), tanH = tanV * width / height;
        // The fan runs from s = -1 to 1, the row's ends: half a pixel beyond its first and last pixel centres.
        Vector3 side = right * tanH;
        Span<(float From, float To)> spans = stackalloc (float, float)[MaxFaces];
        for (int row = height - 1; row >= 0; row--)
        {
            Vector3 centre = forward + up * (tanV * (1f - 2f * (row + 0.5f) / height));
            int n = 0;
            foreach (ref readonly Face f in faces)
                if (Span(eye, centre, side, near, reach, f, out float from, out float to)) spans[n++] = (from, to);
            if (!Spanned(spans[..n])) return Math.Min(height, row + 1 + MarginRows);
        }
        return 0;
    }

    /// <summary>
    /// The part [from, to] of the fan <c>centre + side * s</c> (s in [-1, 1]) whose rays meet the face at a depth
    /// within [near, reach]; false when there is none. The ray's forward component is 1, so where it meets the
    /// face's plane (y = h, at parameter (h - eye.y) / ray.y) that parameter is the view depth.
    /// </summary>
    private static bool Span(Vector3 eye, Vector3 centre, Vector3 side, float near, float reach, in Face f, out float from, out float to)
    {
        from = -1f;
        to = 1f;
        float k = f.Height - eye.Y;
        if (k >= 0f) return false;
        // Each bound, multiplied through by ray.y (negative where the ray points down), is g0 + g1 s <= 0.
        bool open = Bound(centre.Y, side.Y, ref from, ref to)                                   // the ray points down
            && Bound(reach * centre.Y - k, reach * side.Y, ref from, ref to)                 // depth <= reach
            && Bound(k - near * centre.Y, -near * side.Y, ref from, ref to);                 // depth >= near
        if (!open) return false;
        // Inside every edge: the edge's side function, signed so the inside is positive, times ray.y.
        float turn = Area(f) > 0f ? 1f : -1f;
        return Edge(eye, centre, side, k, turn, f.A, f.B, ref from, ref to)
            && Edge(eye, centre, side, k, turn, f.B, f.C, ref from, ref to)
            && Edge(eye, centre, side, k, turn, f.C, f.D, ref from, ref to)
            && Edge(eye, centre, side, k, turn, f.D, f.A, ref from, ref to);
    }

    private static bool Edge(Vector3 eye, Vector3 centre, Vector3 side, float k, float turn, Vector3 a, Vector3 b, ref float from, ref float to)
    {
        // side(p) = alpha p.x + beta p.z + gamma, p = eye + ray k / ray.y; times ray.y: (alpha eye.x + beta eye.z + gamma) ray.y + k (alpha ray.x + beta ray.z).
        float alpha = -(b.Z - a.Z) * turn, beta = (b.X - a.X) * turn, gamma = -(alpha * a.X + beta * a.Z);
        float e = alpha * eye.X + beta * eye.Z + gamma;
        // Inside is side(p) > 0, which with ray.y < 0 is the product < 0.
        return Bound(e * centre.Y + k * (alpha * centre.X + beta * centre.Z), e * side.Y + k * (alpha * side.X + beta * side.Z), ref from, ref to);
    }

    /// <summary>Narrows [from, to] to where g0 + g1 s &lt;= 0; false when nothing is left.</summary>
    private static bool Bound(float g0, float g1, ref float from, ref float to)
    {
        if (MathF.Abs(g1) < 1e-12f)
        {
            if (g0 > 0f) return false;
        }
        else if (g1 > 0f) to = MathF.Min(to, -g0 / g1);
        else from = MathF.Max(from, -g0 / g1);
        return from < to;
    }

    private static float Area(in Face f) =>
        (f.A.X * f.B.Z - f.B.X * f.A.Z) + (f.B.X * f.C.Z - f.C.X * f.B.Z) + (f.C.X * f.D.Z - f.D.X * f.C.Z) + (f.D.X * f.A.Z - f.A.X * f.D.Z);

    /// <summary>Whether the spans together cover [-1, 1].</summary>
    private static bool Spanned(Span<(float From, float To)> spans)
    {
        // A handful at most: sort by start in place.
        for (int i = 1; i < spans.Length; i++)
            for (int j = i; j > 0 && spans[j].From < spans[j - 1].From; j--) (spans[j], spans[j - 1]) = (spans[j - 1], spans[j]);
        float reached = -1f;
        foreach ((float from, float to) in spans)
        {
            if (from > reached) return false;
            reached = MathF.Max(reached, to);
            if (reached >= 1f) return true;
        }
        return false;
    }
}
