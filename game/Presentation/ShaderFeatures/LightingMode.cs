/// <summary>The mobile shader's lighting model, as stored in "_LightMode".</summary>
public enum LightingMode
{
    Unlit = 0,
    VertexLit = 1,
    Lambert = 2,
    BlinnPhong = 3,
    OrenNayar = 4,
}
