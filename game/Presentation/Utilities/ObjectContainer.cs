/*
 * The constructor looks up each component once and keeps the results, so one added or removed
 * later goes unnoticed, and a lookup that finds nothing leaves its field null.
 */
using Engine;
using Engine.Physics;
using Engine.Ui;

/// <summary>An object with the components found on it, gathered once.</summary>
public sealed class ObjectContainer
{
    public SceneObject sceneObject;
    public Transform transform;
    public UiRect? uiRect;
    public UiText? textLabel;
    public Engine.Ui.UiImage? image;
    public UiText? text;
    public Collider? boxVolume;
    public float tick = -1f;

    public ObjectContainer(SceneObject source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sceneObject = source;
        transform = source.Transform;
        uiRect = source.GetComponent<UiRect>();
        textLabel = source.GetComponent<UiText>();
        image = source.GetComponent<UiImage>();
        // Unlike textLabel, this search reaches into children, inactive ones included.
        text = source.GetComponentInChildren<UiText>(includeInactive: true);
        boxVolume = source.GetComponent<Collider>();
    }
}
