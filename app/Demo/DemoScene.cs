/*
 * Builds a fixed scene from code alone: a camera, a sun, a ground plane, a box and a text label on
 * a canvas. Build creates the objects once and keeps no reference to them; afterwards only the box
 * changes, turned each frame by the Spinner component.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Desktop.Demo;

/// <summary>A small scene (ground, a turning box, a label) that proves the window draws; shown when no game is wired in.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0f, 6f, -10f);
        cameraObj.Transform.Rotation = Rotation.Euler(25f, 0f, 0f);
        cameraObj.AddComponent(new Camera { FieldOfView = 60f, BackgroundColor = new Color(0.62f, 0.84f, 0.98f), SkyTopColor = new Color(0.25f, 0.55f, 0.95f) });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent(new DirectionalLight { Intensity = 1f });

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(40f, 1f, 60f);
        MeshRenderer.AddPrimitive(ground, PrimitiveType.Plane, new Color(0.45f, 0.78f, 0.35f));

        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0f, 1f, 2f);
        // Scale and height go together: a unit box centred on its origin, scaled to 2, reaches 1
        // below its centre, so a centre at height 1 rests it on the ground at 0.
        box.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        MeshRenderer.AddPrimitive(box, PrimitiveType.Box, new Color(0.95f, 0.55f, 0.15f));
        box.AddComponent<Spinner>();

        // The canvas comes first because the label takes its transform as parent.
        SceneObject canvas = Canvas.Create("Canvas");
        var label = new SceneObject("Label", canvas.Transform);
        label.AddComponent(new UiRect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(500f, 80f)));
        label.AddComponent(new UiText { Text = "Cargo Dash", FontSize = 56f, Color = Color.White, OutlineColor = new Color(0f, 0f, 0f, 0.6f) });
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaling by the frame's duration keeps the speed independent of the frame rate: 45
        /// degrees a second, a full turn in 8 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 45f * Time.DeltaTime);
    }
}
