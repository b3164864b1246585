/*
 * Lists six primitive shapes, numbered from Box at 0 to Wedge at 5.
 */
namespace Engine.Rendering;

public enum PrimitiveType
{
    Box,
    Sphere,
    Cylinder,
    Plane,
    Capsule,
    Wedge,
}
