/*
 * Holds the fixed table that RaylibBackend.PollInput walks on each poll to turn window key codes
 * into engine keys.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The engine's keys and the window's key codes that stand for them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// A key with several codes counts as held while any of them is down, so left and right Shift
    /// act as one. A key without an entry is not reported by that loop.
    /// </summary>
    public static readonly (Key Key, KeyboardKey[] Codes)[] All =
    {
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.Escape, new[] { KeyboardKey.Escape }),
        (Key.Backspace, new[] { KeyboardKey.Backspace }),
        (Key.Delete, new[] { KeyboardKey.Delete }),
        (Key.Tab, new[] { KeyboardKey.Tab }),
        (Key.Left, new[] { KeyboardKey.Left }),
        (Key.Right, new[] { KeyboardKey.Right }),
        (Key.Up, new[] { KeyboardKey.Up }),
        (Key.Down, new[] { KeyboardKey.Down }),
        (Key.Home, new[] { KeyboardKey.Home }),
        (Key.End, new[] { KeyboardKey.End }),
        (Key.A, new[] { KeyboardKey.A }),
        (Key.C, new[] { KeyboardKey.C }),
        (Key.V, new[] { KeyboardKey.V }),
        (Key.X, new[] { KeyboardKey.X }),
        (Key.Control, new[] { KeyboardKey.LeftControl, KeyboardKey.RightControl }),
        (Key.Shift, new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift }),
    };
}
