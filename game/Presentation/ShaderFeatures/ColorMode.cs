/// <summary>Where the mobile shader takes its colour from, as stored in "_ColorMode".</summary>
public enum ColorMode
{
    Custom = 0,
    Vertex = 1,
}
