/*
 * Builds the crates, drop-off spots and coins that sit on the road. Each builder makes an object,
 * hangs its visible shapes on child objects, and puts a trigger box and the gameplay component on
 * the object itself. The component is what the caller gets back, already filled with its counts
 * and references. Crates and drop-off spots take their name and position from Root, while coins
 * are placed directly under the parent.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

public static partial class TrackObjects
{
    /// <summary>A crate worth <paramref name="count"/> crates and coins (up to three boxes shown): it pulses and turns.</summary>
    public static Crate Crate(Transform parent, Vector3 position, int count = 1)
    {
        // The lift puts the lowest box's centre 0.8 m above the road, so its underside floats at
        // 0.4 m. The trigger below is measured from this raised origin.
        SceneObject root = Root("Crate", parent, position, 0.8f);
        Transform model = new SceneObject("Model", root.Transform).Transform;
        // Only the look is clamped; the component keeps the full count. A count of 6 shows three
        // boxes and still carries 6, and a count of 0 still shows one box.
        int shown = Math.Clamp(count, 1, 3);
        for (int i = 0; i < shown; i++)
        {
            SceneObject box = ModelParts.Box("Box " + i.ToString(CultureInfo.InvariantCulture), model, new Vector3(0f, i * 0.85f, 0f), new Vector3(1.1f, 0.8f, 1.1f), Palette.Crate);
            ModelParts.Box("Band", box.Transform, Vector3.Zero, new Vector3(1.04f, 0.22f, 1.04f), Palette.Shade(Palette.Crate, -0.3f));
        }
        root.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 3f, 1.6f), IsTrigger = true, Center = new Vector3(0f, 0.6f, 0f) });
        return root.AddComponent(new Crate { count = count, rotSpeed = 60f });
    }

    /// <summary>
    /// A drop-off spot taking <paramref name="count"/> crates. With <paramref name="withModels"/> the delivered crate
    /// (or the stack of six) stays on it and it pays on every entry; without, it pays once and disappears.
    /// </summary>
    public static Placement Placement(Transform parent, Vector3 position, int count = 6, bool withModels = true)
    {
        SceneObject root = Root("Placement", parent, position);
        Transform model = new SceneObject("Model", root.Transform).Transform;
        ModelParts.Box("Pad", model, new Vector3(0f, 0.03f, 0f), new Vector3(4.2f, 0.06f, 3.2f), Palette.DropGreen);
        ModelParts.Box("Pad Inner", model, new Vector3(0f, 0.05f, 0f), new Vector3(3.4f, 0.06f, 2.4f), Palette.Shade(Palette.DropGreen, 0.45f));
        // Both stay null without models, and the component is then given null for each.
        SceneObject? crate = null, stack = null;
        if (withModels)
        {
            crate = ModelParts.Box("Delivered Crate", root.Transform, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.9f, 1f), Palette.Crate);
            crate.SetActive(false);
            stack = new SceneObject("Delivered Stack", root.Transform);
            // Integer division makes two rows of three: box 4 lands in column 0 of row 1, at x =
            // 0, y = 1.45. The stack has six boxes whatever the count is.
            for (int i = 0; i < 6; i++)
                ModelParts.Box("Stack Box " + i.ToString(CultureInfo.InvariantCulture), stack.Transform, new Vector3((i % 3 - 1) * 1.05f, 0.5f + i / 3 * 0.95f, 0f), new Vector3(1f, 0.9f, 1f), Palette.Crate);
            stack.SetActive(false);
        }
        // A down arrow bobs over the spot.
        var sign = new SceneObject("Sign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The half turn about Z puts the wedge upside down, so it points at the pad. Its top at
        // 2.05 overlaps the tail's bottom at 2.0, which leaves no gap between them.
        ModelParts.Solid("Arrow", sign.Transform, PrimitiveType.Wedge, new Vector3(0f, 1.6f, 0f), new Vector3(1f, 0.9f, 0.3f), Palette.DropGreen)
            .Transform.LocalRotation = Rotation.Euler(0f, 0f, 180f);
        ModelParts.Box("Arrow Tail", sign.Transform, new Vector3(0f, 2.35f, 0f), new Vector3(0.45f, 0.7f, 0.3f), Palette.DropGreen);
        root.AddComponent(new BoxCollider { Size = new Vector3(4.2f, 3f, 3.2f), IsTrigger = true, Center = new Vector3(0f, 1.5f, 0f) });
        return root.AddComponent(new Placement { count = count, crate = crate, crateStack = stack, sign = sign.Transform, delay = position.Z });
    }

    /// <summary>A row of <paramref name="count"/> turning gold coins along the road, one coin each, <paramref name="spacing"/> metres apart.</summary>
    public static Coins[] Coins(Transform parent, Vector3 position, int count = 1, float spacing = 3f)
    {
        var coins = new Coins[count];
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("Coin " + (position.Z + i * spacing).ToString("0", CultureInfo.InvariantCulture), parent);
            obj.Transform.LocalPosition = new Vector3(position.X, position.Y + 1.1f, position.Z + i * spacing);
            // Each coin starts 25 degrees further round than the one before, so a row turns as a
            // wave rather than in step.
            obj.Transform.LocalRotation = Rotation.Euler(0f, i * 25f, 0f);
            SceneObject disc = ModelParts.Solid("Model", obj.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), Palette.CoinGold);
            // The cylinder is thin along Y and would lie flat; tipping it about X stands it on
            // edge. The tilt is on the child, which keeps it apart from the parent's turn about Y.
            disc.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            obj.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 2.4f, 1.2f), IsTrigger = true });
            coins[i] = obj.AddComponent(new Coins { count = 1, rotSpeed = 180f });
        }
        return coins;
    }
}
