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

    /// <summary>True on a device with a touch screen (the desktop window has none; tests and input scripts set it).</summary>
    public bool TouchSupported { get; set; }

    private readonly List<Touch> _touches = new();

    /// <summary>The fingers down this frame, including those lifted or cancelled in it.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>A finger goes down (a finger already down is moved there instead).</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        int i = FindTouch(fingerId);
        if (i >= 0) { MoveTouch(fingerId, position); return; }
        _touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = FindTouch(fingerId);
        if (i < 0) return;
        var t = _touches[i];
        // A finger that went down this frame stays "began" until the next.
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        _touches[i] = t with { Position = position, DeltaPosition = t.DeltaPosition + (position - t.Position), Phase = phase };
    }

    public void EndTouch(int fingerId) => Finish(fingerId, TouchPhase.Ended);

    public void CancelTouch(int fingerId) => Finish(fingerId, TouchPhase.Canceled);

    private void Finish(int fingerId, TouchPhase phase)
    {
        int i = FindTouch(fingerId);
        if (i >= 0) _touches[i] = _touches[i] with { Phase = phase };
    }

    private int FindTouch(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId && _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    public void BeginFrame()
    {
        // Lifted fingers go; the others rest until they move again.
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        Wheel = 0;
        Typed.Clear();
        KeysPressed.Clear();
    }
}
