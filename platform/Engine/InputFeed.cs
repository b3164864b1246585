using System.Numerics;

namespace Engine;

/// <summary>
/// Raw input as a host sees it (the window's mouse and keyboard, or a test script). The engine samples it
/// at the start of each frame; a press and release within one frame still counts as a press.
/// </summary>
public sealed class InputFeed
{
    internal readonly bool[] Buttons = new bool[3];
    internal readonly bool[] PressedThisFrame = new bool[3];
    internal readonly bool[] ReleasedThisFrame = new bool[3];
    internal readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    internal readonly bool[] KeysPressedThisFrame = new bool[Enum.GetValues<Key>().Length];
    internal readonly bool[] KeysReleaseAfterFrame = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in logical screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public float ScrollDelta { get; set; }

    public void SetButton(int button, bool held)
    {
        if ((uint)button >= Buttons.Length) throw new ArgumentOutOfRangeException(nameof(button), button, "Buttons are 0, 1 and 2.");
        if (held && !Buttons[button]) PressedThisFrame[button] = true;
        if (!held && Buttons[button]) ReleasedThisFrame[button] = true;
        Buttons[button] = held;
    }

    public bool IsButtonHeld(int button) => (uint)button < Buttons.Length && Buttons[button];

    public void SetKey(Key key, bool held)
    {
        if (held && !Keys[(int)key]) KeysPressedThisFrame[(int)key] = true;
        Keys[(int)key] = held;
    }

    /// <summary>Primary pointer goes down at <paramref name="position"/>.</summary>
    public void PointerDown(Vector2 position) { PointerPosition = position; SetButton(0, true); }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    public void PointerUp() => SetButton(0, false);

    /// <summary>Presses a key for one frame: down in the next frame, up in the one after.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        KeysReleaseAfterFrame[(int)key] = true;
    }

    internal void Clear()
    {
        Array.Clear(Buttons); Array.Clear(PressedThisFrame); Array.Clear(ReleasedThisFrame);
        Array.Clear(Keys); Array.Clear(KeysPressedThisFrame); Array.Clear(KeysReleaseAfterFrame);
        PointerPosition = Vector2.Zero;
        ScrollDelta = 0;
    }
}
