using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer, buttons and keys as sampled, before the overlays take their share: what overlays read (the game
/// reads <see cref="Input"/>).
/// </summary>
public static class RawInput
{
    public static Vector2 MousePosition => Input.MousePosition;

    public static float ScrollDelta => Input.RawScrollDelta;

    public static bool GetMouseButton(int button) => (uint)button < (uint)Input.RawHeld.Length && Input.RawHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < (uint)Input.RawDown.Length && Input.RawDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < (uint)Input.RawUp.Length && Input.RawUp[button];

    public static bool GetKey(Key key) => Input.RawKeyHeld[(int)key];
    public static bool GetKeyDown(Key key) => Input.RawKeyDown[(int)key];
    public static bool GetKeyUp(Key key) => Input.RawKeyUp[(int)key];
}
