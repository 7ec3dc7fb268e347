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

    /// <summary>True on a device with a touch screen.</summary>
    public static bool TouchSupported => State.TouchSupported;

    public static int TouchCount => State.Touches.Count;

    /// <summary>The touch at that index this frame; an empty one when there is none.</summary>
    public static Touch GetTouch(int index) =>
        (uint)index < (uint)State.Touches.Count ? State.Touches[index] : default;

    /// <summary>True in the frame the primary mouse button was let go.</summary>
    public static bool MouseReleasedThisFrame => State.ButtonReleased[0];
}
