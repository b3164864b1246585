/*
 * Builds, once at type initialisation, the table that WindowHost.PollInput walks on each poll: it
 * asks the window whether the first key of a pair is down and sets the second in the engine's
 * feed. A key without a pair does not reach the engine through that loop.
 */
using Engine;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>The window's keys mapped onto the engine's.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Window, Key Engine)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        // Adding i relies on both enums numbering these keys consecutively: i = 3 pairs
        // KeyboardKey.Three with Key.Alpha3.
        for (int i = 0; i <= 9; i++) pairs.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. pairs];
    }
}
