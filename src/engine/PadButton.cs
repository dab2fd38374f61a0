namespace Whistlestop.Engine;

/// <summary>
/// A gamepad's buttons by where they sit, as on the common layout: A at the bottom of the right-hand four, B at its
/// right; the direction pad and the left stick both report as <see cref="Up"/> … <see cref="Right"/>.
/// </summary>
public enum PadButton { A, B, X, Y, Start, Back, Up, Down, Left, Right }
