namespace Whistlestop.Engine;

public enum Key
{
    None, Backspace, Enter, Tab, Escape, Left, Right, Home, End, Delete, Space, F11, F12, P, E, M, S,
    // The level editor's keys: Ctrl and Shift are held with others, either side of the keyboard.
    Ctrl, Shift, Up, Down, F5, A, C, D, F, G, H, J, K, L, N, O, R, T, U, V, W, X, Y, Z, One, Two, Three, Minus, Equal,
    F1, B,
}
