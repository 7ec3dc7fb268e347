using System.Numerics;

namespace Engine.UI;

/// <summary>The pointer's state as handed to the pointer handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels from the top-left corner, y down (the engine's screen space).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels, y down.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Screen position in pixels from the bottom-left corner, y up: the way scripts read positions.</summary>
    public Vector2 PositionYUp => new(Position.X, Screen.Height - Position.Y);

    /// <summary>Movement since the last frame, in pixels, y up.</summary>
    public Vector2 DeltaYUp => new(Delta.X, -Delta.Y);

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The button (0 primary) of this press.</summary>
    public int Button { get; internal set; }

    public float ScrollDelta { get; internal set; }

    /// <summary>The top-most element under the pointer, or null.</summary>
    public SceneObject CurrentTarget { get; internal set; }

    /// <summary>The object that took the press, or null.</summary>
    public SceneObject PointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Presses in quick succession on the same object.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Puts the pointer and its press at a screen position, as a press and release there would.</summary>
    public void PressAt(Vector2 position)
    {
        Position = position;
        PressPosition = position;
    }
}
