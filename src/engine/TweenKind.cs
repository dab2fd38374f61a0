/*
 * Selects the type a tween's target is cast to and the property that is written.
 */
namespace Whistlestop.Engine;

public enum TweenKind { Position, LocalPosition, Volume, Pitch, Value }
