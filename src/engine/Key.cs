namespace Whistlestop.Engine;

public enum Key { None, Backspace, Enter, Tab, Escape, Left, Right, Home, End, Delete, Space, F11, F12, P, E, M, S }
