/*
 * Builds an arch over the road from box parts and lays a trigger volume between its posts, on the
 * same object that holds the returned component with the changer, form id and crate count.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

public static partial class TrackObjects
{
    /// <summary>An arch that switches the truck of <paramref name="unit"/> to form <paramref name="id"/> with <paramref name="cratesCount"/> crates.</summary>
    public static VehicleChange ChangeTrigger(Transform parent, Vector3 position, VehicleChanger unit, int id, int cratesCount, float width = RoadWidth)
    {
        SceneObject root = Root("Vehicle Change", parent, position);
        ModelParts.Part("Arch Left", root.Transform, PrimitiveType.Box, new Vector3(-width / 2f - 0.3f, 2.2f, 0f), new Vector3(0.5f, 4.4f, 0.5f), Palette.Arch);
        ModelParts.Part("Arch Right", root.Transform, PrimitiveType.Box, new Vector3(width / 2f + 0.3f, 2.2f, 0f), new Vector3(0.5f, 4.4f, 0.5f), Palette.Arch);
        ModelParts.Part("Arch Top", root.Transform, PrimitiveType.Box, new Vector3(0f, 4.6f, 0f), new Vector3(width + 1.1f, 0.5f, 0.5f), Palette.Arch);
        // The row is centred on the arch: three crates sit at x = -0.7, 0 and 0.7, two at -0.35
        // and 0.35. A count of zero leaves the arch bare.
        for (int i = 0; i < cratesCount; i++)
            ModelParts.Crate("Arch Crate", root.Transform, new Vector3((i - (cratesCount - 1) / 2f) * 0.7f, 5.2f, 0f), 0.55f);
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 4f, 1f), Center = new Vector3(0f, 2f, 0f) });
        return root.AddComponent(new VehicleChange { unit = unit, id = id, cratesCount = cratesCount });
    }
}
