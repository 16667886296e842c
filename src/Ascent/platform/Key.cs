namespace Ascent.Platform;

/// <summary>Keyboard keys, named as the desktop host's keys so scripts can say "Up", "Enter", "T", "D1".</summary>
public enum Key
{
    None = 0,
    Back, Tab, Enter, Escape, Space, PageUp, PageDown, End, Home, Left, Up, Right, Down, Insert, Delete,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    OemMinus, OemPlus, OemComma, OemPeriod,
}

/// <summary>Gamepad buttons, mapped by the host from the first connected pad (a trigger counts as pressed past half-way).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight, LeftTrigger, RightTrigger,
}
