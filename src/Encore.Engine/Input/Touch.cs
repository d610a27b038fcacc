using System.Numerics;

namespace Encore.Engine.Input;

/// <summary>
/// One finger on the screen in the current frame. Positions are screen pixels, origin top-left, y down.
/// The mouse is finger 0 while its left button is held.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Whether the touch is still on the screen (not ended or canceled).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
