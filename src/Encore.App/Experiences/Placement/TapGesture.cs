using System.Numerics;
using Encore.Engine.Input;

/// <summary>
/// A tap as a floor experience takes it: one finger, begun off the UI while watched, lifted within
/// <see cref="Slop"/> pixels of where it came down. A second finger or a longer move makes it a drag (which only
/// turns the view), and a touch that began before watching started is never a tap.
/// </summary>
internal sealed class TapGesture
{
    /// <summary>How far in pixels a finger may wander between press and release and still tap.</summary>
    public const float Slop = 12f;

    private int? _finger;
    private Vector2 _start;
    private bool _notATap;

    /// <summary>Looks at this frame's touches; true in the frame the finger of a tap is lifted.</summary>
    public bool Tapped(InputState input)
    {
        if (input.TouchCount != 1)
        {
            if (input.TouchCount > 1) _notATap = true;
            else _finger = null;
            return false;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            _finger = touch.FingerId;
            _start = touch.Position;
            _notATap = input.IsPointerOverUi(touch.FingerId);
            return false;
        }
        if (_finger != touch.FingerId) return false;
        if (Vector2.Distance(touch.Position, _start) > Slop) _notATap = true;
        if (touch.IsDown) return false;
        _finger = null;
        return touch.Phase == TouchPhase.Ended && !_notATap;
    }
}
