using System.Numerics;

namespace Engine;

/// <summary>This frame's input, read by components.</summary>
public static class Input
{
    internal static InputState State { get; set; } = new();

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool GetButton(int button) => State.ButtonHeld[button];
    public static bool GetButtonDown(int button) => State.ButtonPressed[button];
    public static bool GetButtonUp(int button) => State.ButtonReleased[button];
    public static float Wheel => State.Wheel;
    public static string TypedText => State.Typed.ToString();
    public static bool GetKeyDown(Key key) => State.KeysPressed.Contains(key);
    public static bool GetKey(Key key) => State.KeysHeld.Contains(key);
}
