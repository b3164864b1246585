/*
 * Start settles the renderer and turns the two texture names into ids; Update uses them to set
 * both offsets, and does nothing while there is no material.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Scrolls the two textures of a water material along U with game time.</summary>
public sealed class WaterScroll : Component
{
    public float scrollSpeed1 = -0.07f;
    public float scrollSpeed2 = -0.07f;
    public Renderer? WaterRenderer;
    public string name1 = "_MainTex";
    public string name2 = "_SpecTex";

    private int _id1;
    private int _id2;

    protected override void Start()
    {
        WaterRenderer ??= SceneObject.GetComponent<Renderer>();
        _id1 = ShaderProperty.Id(name1);
        _id2 = ShaderProperty.Id(name2);
    }

    protected override void Update()
    {
        Material? material = WaterRenderer?.Material;
        if (material == null) return;
        float t = Time.TimeSinceStart;
        // Derived from total time, not summed per frame, so frame rate does not affect it: after
        // 10 s at -0.07 the offset is -0.7.
        material.SetTextureOffset(_id1, new Vector2(t * scrollSpeed1, 0f));
        material.SetTextureOffset(_id2, new Vector2(t * scrollSpeed2, 0f));
    }
}
