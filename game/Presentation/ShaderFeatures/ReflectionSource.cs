/// <summary>What the mobile shader reflects, as stored in "_ReflMode".</summary>
public enum ReflectionSource
{
    Cubemap = 0,
    Skybox = 1,
}
