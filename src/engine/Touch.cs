/*
 * One touch as plain data; UIButton reads Position as bottom-left screen pixels and acts on Began
 * and Ended.
 */
using System.Numerics;

namespace Whistlestop.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
