using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The game's view of the primary pointer, three mouse buttons and the keyboard, sampled once per frame.
/// Positions are logical screen pixels with the origin at the bottom-left corner and Y up.
/// Hosts feed it through <see cref="InputFeed"/>; game code only reads. While the overlays own the pointer
/// (<see cref="OverlayLayer.OwnsPointer"/>) the buttons read as up with no edges, and while a full-screen overlay
/// is up so do the keys and the wheel; the overlays themselves read <see cref="RawInput"/>.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    internal static readonly bool[] RawHeld = new bool[ButtonCount];
    internal static readonly bool[] RawDown = new bool[ButtonCount];
    internal static readonly bool[] RawUp = new bool[ButtonCount];
    internal static readonly bool[] RawKeyHeld = new bool[KeyCount];
    internal static readonly bool[] RawKeyDown = new bool[KeyCount];
    internal static readonly bool[] RawKeyUp = new bool[KeyCount];

    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public static float ScrollDelta => OverlayLayer.IsFullScreenOverlayUp ? 0f : RawScrollDelta;

    internal static float RawScrollDelta { get; private set; }

    /// <summary>Pointer motion since the last frame, in screen pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>True while button 0 (the primary pointer, a touch) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && RawHeld[button] && !OverlayLayer.OwnsPointer;
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && RawDown[button] && !OverlayLayer.OwnsPointer;
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && RawUp[button] && !OverlayLayer.OwnsPointer;

    public static bool GetKey(Key key) => RawKeyHeld[(int)key] && !OverlayLayer.IsFullScreenOverlayUp;
    public static bool GetKeyDown(Key key) => RawKeyDown[(int)key] && !OverlayLayer.IsFullScreenOverlayUp;
    public static bool GetKeyUp(Key key) => RawKeyUp[(int)key] && !OverlayLayer.IsFullScreenOverlayUp;

    public static bool AnyKeyDown
    {
        get
        {
            if (!OverlayLayer.IsFullScreenOverlayUp)
                foreach (bool b in RawKeyDown) if (b) return true;
            if (!OverlayLayer.OwnsPointer)
                foreach (bool b in RawDown) if (b) return true;
            return false;
        }
    }

    /// <summary>Applies the host's raw state for this frame and derives the down/up edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Sample(InputFeed feed)
    {
        Vector2 previous = MousePosition;
        MousePosition = feed.PointerPosition;
        MouseDelta = FrameCountSampled == 0 ? Vector2.Zero : MousePosition - previous;
        RawScrollDelta = feed.ScrollDelta;
        feed.ScrollDelta = 0f;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = feed.Buttons[i] || feed.PressedThisFrame[i];
            RawDown[i] = (!RawHeld[i] && now) || feed.PressedThisFrame[i];
            RawUp[i] = (RawHeld[i] && !feed.Buttons[i]) || feed.ReleasedThisFrame[i];
            RawHeld[i] = feed.Buttons[i];
            feed.PressedThisFrame[i] = feed.ReleasedThisFrame[i] = false;
        }
        for (int k = 0; k < KeyCount; k++)
        {
            bool now = feed.Keys[k] || feed.KeysPressedThisFrame[k];
            RawKeyDown[k] = (!RawKeyHeld[k] && now) || feed.KeysPressedThisFrame[k];
            RawKeyUp[k] = RawKeyHeld[k] && !feed.Keys[k];
            RawKeyHeld[k] = feed.Keys[k];
            feed.KeysPressedThisFrame[k] = false;
            if (feed.KeysReleaseAfterFrame[k])
            {
                feed.KeysReleaseAfterFrame[k] = false;
                feed.Keys[k] = false;
            }
        }
        FrameCountSampled++;
        OverlayLayer.OnPointerSampled(RawDown[0], RawHeld[0], RawUp[0], MousePosition);
    }

    private static int FrameCountSampled { get; set; }

    internal static void Reset()
    {
        Array.Clear(RawHeld); Array.Clear(RawDown); Array.Clear(RawUp);
        Array.Clear(RawKeyHeld); Array.Clear(RawKeyDown); Array.Clear(RawKeyUp);
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        RawScrollDelta = 0f;
        FrameCountSampled = 0;
    }
}
