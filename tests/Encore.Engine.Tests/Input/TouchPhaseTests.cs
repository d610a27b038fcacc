/*
 * Scripts fingers and keys against a simulated device and checks the touch phases, deltas and key
 * states that the engine reports. Each test queues input through Fingers, runs one or more host
 * steps, then reads Input, because a press, move or release becomes visible only after the next
 * step. xUnit builds a new instance of the class for each test, so every test starts with its own
 * engine and no input left over from another.
 */
using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Input;

/// <summary>Claims the left half of the screen as UI.</summary>
public sealed class LeftHalfUi : Component, IUiHitTester
{
    /// <summary>
    /// Looks at X alone against a fixed 100, so the finger at 40 is over the UI and the one at 400
    /// is not, whatever their Y.
    /// </summary>
    public bool IsOverUi(Vector2 screenPoint) => screenPoint.X < 100;
}

public sealed class TouchPhaseTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private InputState Input => _engine.Runtime.Input;

    private SimulatedInput Fingers => _engine.Runtime.Input.Simulated;

    [Fact]
    public void A_touch_goes_through_began_stationary_moved_ended_then_is_gone()
    {
        var phases = new List<(TouchPhase Phase, Vector2 Delta)>();
        void Frame()
        {
            _engine.Host.Step();
            // GetTouch(0) is read only when a touch exists; the cast -1 marks a frame without one,
            // as no asserted phase equals it.
            phases.Add(Input.TouchCount == 0 ? ((TouchPhase)(-1), Vector2.Zero) : (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        }

        Fingers.Press(0, new Vector2(10, 10));
        Frame();
        Frame();
        // The delta is the new position minus the last one: (14, 7) - (10, 10) gives the expected
        // (4, -3).
        Fingers.Move(0, new Vector2(14, 7));
        Frame();
        Fingers.Release(0);
        Frame();
        Frame();

        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(4, -3)),
            (TouchPhase.Ended, Vector2.Zero),
            ((TouchPhase)(-1), Vector2.Zero),
        }, phases);
    }

    [Fact]
    public void Fingers_keep_their_ids_and_a_canceled_touch_is_reported_once()
    {
        Fingers.Press(0, new Vector2(1, 1));
        // Ids 0 and 3 leave a gap, so a lookup that took the id for a list index would fail with
        // only two touches.
        Fingers.Press(3, new Vector2(50, 50));
        _engine.Host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.True(Input.TryGetTouch(3, out var second));
        Assert.Equal(new Vector2(50, 50), second.Position);

        Fingers.Cancel(3);
        _engine.Host.Step();
        Assert.True(Input.TryGetTouch(3, out var canceled));
        Assert.Equal(TouchPhase.Canceled, canceled.Phase);
        // The canceled touch lasts for one frame and this step drops it, leaving finger 0, which
        // has not moved.
        _engine.Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_quick_release_and_press_between_frames_is_a_new_touch_next_frame()
    {
        Fingers.Press(0, new Vector2(1, 1));
        _engine.Host.Step();
        // The release gets its own step, so the touch ends before the same finger id is pressed
        // again and must start at Began.
        Fingers.Release(0);
        _engine.Host.Step();
        Fingers.Press(0, new Vector2(2, 2));
        _engine.Host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Pointer_over_UI_is_asked_by_finger_id_of_the_live_UI()
    {
        _engine.Create("canvas").AddComponent<LeftHalfUi>();
        Fingers.Press(0, new Vector2(40, 10));
        Fingers.Press(1, new Vector2(400, 10));
        _engine.Host.Step();
        Assert.True(Input.IsPointerOverUi(0));
        Assert.False(Input.IsPointerOverUi(1));
        // Finger 7 was never pressed; asking about it answers false and does not throw.
        Assert.False(Input.IsPointerOverUi(7));

        // No step runs between hiding the canvas and asking again, so the answer has to come from
        // the current scene and not from a result kept since the last frame.
        _engine.Runtime.Scenes.Find("canvas")!.SetActive(false);
        Assert.False(Input.IsPointerOverUi(0));
    }

    [Fact]
    public void Keys_are_held_and_pressed_or_released_in_one_frame()
    {
        Fingers.KeyDown(Key.W);
        _engine.Host.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyDown(Key.W));
        // With no new key event, this step ends the pressed flag while the key stays held.
        _engine.Host.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.False(Input.GetKeyDown(Key.W));
        Fingers.KeyUp(Key.W);
        _engine.Host.Step();
        Assert.False(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.W));
    }

    [Fact]
    public void A_finger_pressed_and_lifted_between_two_frames_is_one_tap_over_two_frames()
    {
        var phases = new List<TouchPhase?>();
        void Frame()
        {
            _engine.Host.Step();
            phases.Add(Input.TouchCount == 0 ? null : Input.GetTouch(0).Phase);
        }

        // Both events arrive before any step. The release has to wait one frame, or the tap would
        // be lost to code that polls once per frame.
        Fingers.Press(0, new Vector2(10, 10));
        Fingers.Release(0);
        Frame();
        Frame();
        Frame();

        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Ended, null }, phases);
    }
}
