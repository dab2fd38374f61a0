namespace Whistlestop.Engine.Raylib;

/// <summary>No window could be opened: no display, or the graphics libraries are missing.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
