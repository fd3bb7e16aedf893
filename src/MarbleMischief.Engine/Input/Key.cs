namespace MarbleMischief.Engine.Input;

/// <summary>Keyboard keys the game and its widgets read. Digits are the main row, not the number pad.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F4, F5,
    F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The "-" key of the main row.</summary>
    Minus,

    /// <summary>The "=" key of the main row, "+" with shift.</summary>
    Plus,

    NumPadSubtract, NumPadAdd, LeftAlt, RightAlt, Delete,
}

/// <summary>Game pad buttons by position: South is the cross on some pads, West the square.</summary>
public enum PadButton
{
    South, East, West, North, Start, Back, DPadLeft, DPadRight, DPadUp, DPadDown, LeftShoulder, RightShoulder,
}

public enum PointerPhase
{
    Down,
    Up,
}

/// <summary>A press or release of a mouse button or a touch, in window pixels.</summary>
public readonly record struct PointerEvent(float X, float Y, PointerPhase Phase, int Id = 0);
