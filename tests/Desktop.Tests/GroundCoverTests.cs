using System.Numerics;
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The sky is drawn only over the rows <see cref="GroundCover.OpenRows"/> gives, and the ground and road without fog
/// below the rows it gives for the fog's start: below them every pixel must look onto a face within reach, or the
/// clear colour would show where the sky belongs, or a pixel in the fog would be drawn clear of it. Checked pixel by
/// pixel against rays made the way the window projects (the Z mirror, GL's look-at and perspective), not the
/// band's own arithmetic.
/// </summary>
public sealed class GroundCoverTests
{
    private const int Width = 54, Height = 96;
    private const float Fov = 60f, Near = 0.3f;

    // The game's camera: 9 up and 11 behind the truck, pitched down 25 degrees.
    private static readonly Quaternion GameCamera = Rotation.Euler(25f, 0f, 0f);

    private static GroundCover.Face Ground(float halfWidth, float from, float to, float height = 0f, float yawDegrees = 0f)
    {
        Quaternion yaw = Rotation.Euler(0f, yawDegrees, 0f);
        Vector3 Corner(float x, float z) => Vector3.Transform(new Vector3(x, 0f, z), yaw) + new Vector3(0f, height, 0f);
        return new GroundCover.Face(Corner(-halfWidth, from), Corner(halfWidth, from), Corner(halfWidth, to), Corner(-halfWidth, to));
    }

    private readonly record struct View(Vector3 Eye, float Pitch, float Reach, GroundCover.Face[] Faces, int Fewest, int Most);

    // Eye, pitch (degrees down), reach, faces, and the fewest and most rows of sky expected.
    private static readonly Dictionary<string, View> Cases = new()
    {
        ["the game's view down a wide ground"] = new(new Vector3(0f, 9f, -11f), 25f, 353f, [Ground(80f, -130f, 700f)], 10, 20),
        ["the same, the sky drawn over the ground beyond 60 m"] = new(new Vector3(0f, 9f, -11f), 25f, 60f, [Ground(80f, -130f, 700f)], 20, 35),
        ["a ground too narrow for the far rows"] = new(new Vector3(0f, 9f, -11f), 25f, 353f, [Ground(8f, -130f, 700f)], 40, 90),
        ["a ground turned 30 degrees"] = new(new Vector3(0f, 9f, -11f), 25f, 353f, [Ground(80f, -400f, 400f, yawDegrees: 30f)], 10, 40),
        ["the ground's end in view"] = new(new Vector3(0f, 9f, -11f), 25f, 353f, [Ground(80f, -130f, 100f)], 15, 40),
        ["a strip either side and the road between, higher"] = new(new Vector3(0f, 9f, -11f), 25f, 353f,
            [Face(-80f, -7f, -130f, 700f), Ground(7.5f, -130f, 700f, 0.01f), Face(7f, 80f, -130f, 700f)], 10, 20),
        ["two strips with a gap: far enough to reach it, no row is covered"] = new(new Vector3(0f, 9f, -11f), 25f, 353f, [Face(-80f, -7f, -130f, 700f), Face(-6f, 80f, -130f, 700f)], 45, 70),
        ["looking level: the top half is sky"] = new(new Vector3(0f, 2f, 0f), 0f, 353f, [Ground(80f, -130f, 700f)], 48, 60),
        ["the eye under the face"] = new(new Vector3(0f, -1f, 0f), 25f, 353f, [Ground(80f, -130f, 700f)], Height, Height),
        ["looking up"] = new(new Vector3(0f, 9f, 0f), -30f, 353f, [Ground(80f, -130f, 700f)], Height, Height),
        ["no face"] = new(new Vector3(0f, 9f, -11f), 25f, 353f, [], Height, Height),
    };

    public static TheoryData<string> Views => new(Cases.Keys);

    private static GroundCover.Face Face(float x0, float x1, float z0, float z1) =>
        new(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z0), new Vector3(x1, 0f, z1), new Vector3(x0, 0f, z1));

    [Theory]
    [MemberData(nameof(Views))]
    public void Below_the_band_every_pixel_looks_onto_a_face_and_the_band_is_no_deeper_than_it_must_be(string name)
    {
        (Vector3 eye, float pitch, float reach, GroundCover.Face[] faces, int fewest, int most) = Cases[name];
        Quaternion rotation = Rotation.Euler(pitch, 0f, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation), up = Vector3.Transform(Vector3.UnitY, rotation);
        int rows = GroundCover.OpenRows(eye, forward, up, Fov, Near, reach, Width, Height, faces);

        Assert.InRange(rows, fewest, most);
        for (int y = rows; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Assert.True(Covered(eye, rotation, reach, faces, x, y), $"{name}: pixel ({x}, {y}) below the band's {rows} rows looks onto no face");
        // And hardly deeper than the pixels ask for: the rows down to the lowest one with an uncovered pixel centre.
        int needed = 0;
        for (int y = Height - 1; y >= 0 && needed == 0; y--)
            if (Enumerable.Range(0, Width).Any(x => !Covered(eye, rotation, reach, faces, x, y))) needed = y + 1;
        Assert.InRange(rows - needed, 0, GroundCover.MarginRows + 3);
    }

    [Fact]
    public void The_game_camera_over_the_ground_leaves_the_sky_a_sliver_of_the_screen()
    {
        int rows = GroundCover.OpenRows(new Vector3(0f, 9f, -11f), Vector3.Transform(Vector3.UnitZ, GameCamera), Vector3.Transform(Vector3.UnitY, GameCamera),
            Fov, Near, 353f, 540, 960, [Ground(80f, -130f, 700f)]);
        Assert.InRange(rows, 100, 200);
    }

    /// <summary>Whether the pixel's centre ray, built as the window's projection builds it, meets a face within reach.</summary>
    private static bool Covered(Vector3 eye, Quaternion rotation, float reach, GroundCover.Face[] faces, int x, int y)
    {
        static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation), up = Vector3.Transform(Vector3.UnitY, rotation);
        Matrix4x4 view = Matrix4x4.CreateLookAt(Flip(eye), Flip(eye + forward), Flip(up));
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfView(Fov * MathF.PI / 180f, (float)Width / Height, Near, 1000f);
        Matrix4x4.Invert(view * projection, out Matrix4x4 unproject);
        float nx = (x + 0.5f) / Width * 2f - 1f, ny = 1f - (y + 0.5f) / Height * 2f;
        Vector4 far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), unproject);
        Vector3 direction = Vector3.Normalize(Flip(new Vector3(far.X, far.Y, far.Z) / far.W) - eye);
        foreach (GroundCover.Face f in faces)
        {
            if (direction.Y >= 0f || eye.Y <= f.Height) continue;
            float t = (f.Height - eye.Y) / direction.Y;
            Vector3 p = eye + direction * t;
            float depth = Vector3.Dot(p - eye, forward);
            if (depth < Near || depth > reach) continue;
            if (InQuad(p, f)) return true;
        }
        return false;
    }

    private static bool InQuad(Vector3 p, GroundCover.Face f)
    {
        Vector3[] c = [f.A, f.B, f.C, f.D];
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = c[i], b = c[(i + 1) % 4];
            float s = (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
            int side = Math.Sign(s);
            if (side == 0) return false;
            if (sign != 0 && side != sign) return false;
            sign = side;
        }
        return true;
    }
}
