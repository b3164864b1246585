/*
 * Assembles the whole object tree of a vehicle button under the canvas and returns its
 * VehicleButton, which is handed both looks, the dimmer, the id and the crate count.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>Builds a vehicle button: a rounded button with its on and off looks and a dimmer shown while it is held.</summary>
public static class VehicleButtonFactory
{
    public static VehicleButton Build(Transform canvas, string name, string caption, Vector2 anchor, Vector2 position, int id, int cratesCount)
    {
        var size = new Vector2(150f, 72f);
        SceneObject button = UiFactory.Rect(name, canvas, anchor, position, size);
        // At an alpha of 0.01 this image can hardly be seen; it gives the root a raycast target as
        // large as the button.
        button.AddComponent(new UiImage { Color = new Color(0f, 0f, 0f, 0.01f), RaycastTarget = true });
        button.AddComponent<UiButton>();
        UiImage off = UiFactory.Image(name + " Off", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Palette.ButtonOff);
        UiImage on = UiFactory.Image(name + " On", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Palette.ButtonOn);
        UiFactory.Text(name + " Caption", button.Transform, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 28f, Color.White);
        Panel dimmer = UiFactory.Panel<Panel>(name + " Dimmer", button.Transform, shownAtStart: false, covering: false, background: new Color(0f, 0f, 0f, 0.35f));
        // The initializer fills the fields before AddComponent receives the component, so they are
        // already set when it joins the object.
        return button.AddComponent(new VehicleButton
        {
            imageOff = off.SceneObject,
            imageOn = on.SceneObject,
            dimmer = dimmer,
            id = id,
            cratesCount = cratesCount,
        });
    }
}
