namespace Engine;

/// <summary>Keys the engine tells apart; text comes through typed characters.</summary>
public enum Key
{
    None,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
    Control,
    Shift,
}
