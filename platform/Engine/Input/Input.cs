using System.Numerics;

namespace Engine;

/// <summary>
/// The primary pointer, three mouse buttons and the keyboard, sampled once per frame.
/// Positions are logical screen pixels with the origin at the bottom-left corner and Y up.
/// Hosts feed it through <see cref="InputFeed"/>; game code only reads.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private static readonly bool[] _held = new bool[ButtonCount];
    private static readonly bool[] _down = new bool[ButtonCount];
    private static readonly bool[] _up = new bool[ButtonCount];
    private static readonly bool[] _keyHeld = new bool[KeyCount];
    private static readonly bool[] _keyDown = new bool[KeyCount];
    private static readonly bool[] _keyUp = new bool[KeyCount];

    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Pointer motion since the last frame, in screen pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>True while button 0 (the primary pointer, a touch) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    public static bool GetKey(Key key) => _keyHeld[(int)key];
    public static bool GetKeyDown(Key key) => _keyDown[(int)key];
    public static bool GetKeyUp(Key key) => _keyUp[(int)key];

    public static bool AnyKeyDown
    {
        get
        {
            foreach (bool b in _keyDown) if (b) return true;
            foreach (bool b in _down) if (b) return true;
            return false;
        }
    }

    /// <summary>Applies the host's raw state for this frame and derives the down/up edges.</summary>
    internal static void Sample(InputFeed feed)
    {
        Vector2 previous = MousePosition;
        MousePosition = feed.PointerPosition;
        MouseDelta = FrameCountSampled == 0 ? Vector2.Zero : MousePosition - previous;
        ScrollDelta = feed.ScrollDelta;
        feed.ScrollDelta = 0f;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = feed.Buttons[i] || feed.PressedThisFrame[i];
            _down[i] = (!_held[i] && now) || feed.PressedThisFrame[i];
            _up[i] = (_held[i] && !feed.Buttons[i]) || feed.ReleasedThisFrame[i];
            _held[i] = feed.Buttons[i];
            feed.PressedThisFrame[i] = feed.ReleasedThisFrame[i] = false;
        }
        for (int k = 0; k < KeyCount; k++)
        {
            bool now = feed.Keys[k] || feed.KeysPressedThisFrame[k];
            _keyDown[k] = (!_keyHeld[k] && now) || feed.KeysPressedThisFrame[k];
            _keyUp[k] = _keyHeld[k] && !feed.Keys[k];
            _keyHeld[k] = feed.Keys[k];
            feed.KeysPressedThisFrame[k] = false;
            if (feed.KeysReleaseAfterFrame[k])
            {
                feed.KeysReleaseAfterFrame[k] = false;
                feed.Keys[k] = false;
            }
        }
        FrameCountSampled++;
    }

    private static int FrameCountSampled { get; set; }

    internal static void Reset()
    {
        Array.Clear(_held); Array.Clear(_down); Array.Clear(_up);
        Array.Clear(_keyHeld); Array.Clear(_keyDown); Array.Clear(_keyUp);
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0f;
        FrameCountSampled = 0;
    }
}
