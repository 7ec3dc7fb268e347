using System.Numerics;

namespace Engine;

/// <summary>The input of one frame, filled by the backend or injected by tests.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }
    public bool[] ButtonHeld { get; } = new bool[3];
    public bool[] ButtonPressed { get; } = new bool[3];
    public bool[] ButtonReleased { get; } = new bool[3];
    public float Wheel { get; set; }

    /// <summary>Characters typed during the frame.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    /// <summary>Keys pressed during the frame.</summary>
    public HashSet<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();

    public void BeginFrame()
    {
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        Wheel = 0;
        Typed.Clear();
        KeysPressed.Clear();
    }
}
