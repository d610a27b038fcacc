/*
 * Feeds simulated pointer, touch and key input to a running UI and checks the states, drawn
 * colours, rectangles and clicks of its buttons. Control builds each button with fixed tints and
 * no fade, and its listener appends the button's name to the shared click list, whose order the
 * tests compare. Input takes effect when the host steps a frame, so a test changes the input,
 * steps, and only then asserts.
 */
using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Rendering;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.Tests.UI;

/// <summary>What a control shows without a press (hover), while pressed, and under the keyboard's focus; frame by frame.</summary>
public sealed class HoverAndFocusTests : IDisposable
{
    private static readonly Color Card = new(1, 1, 1, 0.08f);
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_pointer_over_a_control_lightens_it_by_8_percent_without_a_press_and_it_goes_back_when_the_pointer_leaves()
    {
        var card = Control("Card", new(0, 0), new(400, 200));
        var image = card.GetComponent<Image>()!;
        _ui.Engine.Runtime.Input.Simulated.MovePointer(new(270, 480));
        _ui.Engine.Host.Step();
        _ui.Engine.Host.Step();

        Assert.Equal(SelectionState.Highlighted, card.State);
        var lifted = DrawnColour(image);
        // The lift moves a channel 8 percent of the way to 1: alpha goes from 0.08 to 0.08 + 0.92
        // * 0.08 = 0.1536. Red is already 1 and stays there.
        Assert.Equal(Card.A + (1 - Card.A) * 0.08f, lifted.A, 3);
        Assert.Equal(1f, lifted.R, 3);

        _ui.Engine.Runtime.Input.Simulated.MovePointer(new(5, 5));
        _ui.Engine.Host.Step();
        _ui.Engine.Host.Step();
        Assert.Equal(SelectionState.Normal, card.State);
        Assert.Equal(Card.A, DrawnColour(image).A, 3);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_pressed_card_shrinks_about_its_centre_whatever_its_pivot_with_everything_on_it()
    {
        // The pivot is at a corner, so plain scaling about the pivot would shift the centre. The
        // checks below require the centre to stay while the width shrinks to 96 percent, for
        // example from 400 to 384.
        var card = Control("Card", new(0, 0), new(400, 200), pivot: new(0, 1));
        // Anchored to the full extent of the card with no size of its own, the label covers it
        // exactly and must shrink along with it.
        var label = _ui.Add("Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, card.SceneObject);
        var before = card.GetComponent<UiRect>()!.ScreenRect;
        var centre = before.Center;

        _ui.Engine.Runtime.Input.Simulated.Press(0, centre);
        _ui.Engine.Host.Step();
        var pressed = card.GetComponent<UiRect>()!.ScreenRect;

        Assert.Equal(SelectionState.Pressed, card.State);
        Assert.Equal(before.Width * 0.96f, pressed.Width, 3);
        Assert.Equal(centre.X, pressed.Center.X, 3);
        Assert.Equal(centre.Y, pressed.Center.Y, 3);
        Assert.Equal(pressed, label.ScreenRect);
        _ui.Engine.Runtime.Input.Simulated.Release(0);
        _ui.Engine.Host.Step();
        _ui.Engine.Host.Step();
        Assert.Equal(before, card.GetComponent<UiRect>()!.ScreenRect);
        // Releasing over the shrunken card still counts as a click, and as only one.
        Assert.Equal(["Card"], _clicks);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_reachable_controls_in_reading_order_and_enter_or_space_activate_the_focused_one()
    {
        // Created in an order that differs from the expected walk: the upper row from left to
        // right, then the bottom one. Larger y is higher, so "Hidden" would come first if it were
        // interactable.
        var bottom = Control("Bottom", new(0, -300), new(400, 80));
        var right = Control("Right", new(110, 100), new(160, 80));
        var left = Control("Left", new(-110, 100), new(160, 80));
        var hidden = Control("Hidden", new(0, 300), new(400, 80));
        hidden.interactable = false;

        Assert.Null(_ui.Engine.Runtime.Focus.Current);
        Press(Key.Tab);
        Assert.Same(left, _ui.Engine.Runtime.Focus.Current);
        Assert.Equal(SelectionState.Highlighted, left.State);
        // These two presses go from Left over Right to Bottom. The next one wraps round to Left,
        // and with shift the walk wraps the other way.
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Same(bottom, _ui.Engine.Runtime.Focus.Current);
        Press(Key.Tab);
        Assert.Same(left, _ui.Engine.Runtime.Focus.Current);
        Press(Key.Tab, shift: true);
        Assert.Same(bottom, _ui.Engine.Runtime.Focus.Current);

        Press(Key.Enter);
        Press(Key.Tab, shift: true);
        Press(Key.Space);
        Assert.Equal(["Bottom", "Right"], _clicks);
    }

    [Fact]
    public void The_focus_ring_is_drawn_around_the_focused_control_and_a_touch_puts_the_focus_away()
    {
        var button = Control("Button", new(0, 0), new(400, 104));
        Press(Key.Tab);
        var screen = button.GetComponent<UiRect>()!.ScreenRect;

        // The ring is recognised by its colour alone. Its outermost edges must lie 6 units outside
        // the control on the left and on the right.
        var ring = _ui.Canvas.DrawCommands().OfType<UiQuad>().Where(q => q.Color == _ui.Engine.Runtime.Focus.RingColor).ToList();
        Assert.NotEmpty(ring);
        Assert.Equal(screen.X - 6, ring.Min(q => q.Screen.X), 3);
        Assert.Equal(screen.XMax + 6, ring.Max(q => q.Screen.XMax), 3);

        _ui.Touch(new Vector2(5, 5));
        Assert.Null(_ui.Engine.Runtime.Focus.Current);
        Assert.DoesNotContain(_ui.Canvas.DrawCommands().OfType<UiQuad>(), q => q.Color == _ui.Engine.Runtime.Focus.RingColor);
    }

    [Fact]
    public void A_control_under_a_popup_is_not_reached_by_tab()
    {
        Control("Under", new(0, 0), new(400, 80));
        // Stretched over the whole canvas and added between the two buttons, the scrim covers
        // "Under" and lies beneath "Close".
        var scrim = _ui.Add("Scrim", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _ui.With<Image>(scrim);
        var close = Control("Close", new(0, -200), new(200, 80));

        Press(Key.Tab);
        Assert.Same(close, _ui.Engine.Runtime.Focus.Current);
        // With one reachable control the walk wraps onto that same control and does not lose the
        // focus.
        Press(Key.Tab);
        Assert.Same(close, _ui.Engine.Runtime.Focus.Current);
    }

    private Button Control(string name, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // The position passed on is that of the pivot, so it is offset from the wanted centre.
        // With pivot (0, 1) and size (400, 200) the offset is (-200, 100), the upper left corner.
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        // Placed by its centre whatever its pivot.
        var rect = _ui.Add(name, new(0.5f, 0.5f), new(0.5f, 0.5f), p, position + (p - new Vector2(0.5f)) * size, size);
        var image = _ui.With<Image>(rect);
        image.color = Card;
        var button = rect.SceneObject.AddComponent<Button>();
        // White tints leave the image's colour as it is, so the lift alone changes it, and a fade
        // of 0 makes the change complete at once.
        button.colors = new ColorTints { highlighted = Color.White, highlightLift = 0.08f, pressed = Color.White, fadeDuration = 0 };
        button.pressedScale = 0.96f;
        button.onClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Reads the colour from the canvas's draw commands, since the tint shows there and image.color
    /// holds only the base colour. It throws when the image draws nothing.
    /// </summary>
    private Color DrawnColour(Image image) => _ui.Canvas.DrawCommands().OfType<UiQuad>().First(q => q.Source == image).Color;

    /// <summary>
    /// Taps a key over two frames, one with it down and one with it up, so that a repeated Tab
    /// counts as a new press. Shift goes down first so that the key's frame already sees it held,
    /// and it is released whether or not it was pressed.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        var input = _ui.Engine.Runtime.Input.Simulated;
        if (shift) input.KeyDown(Key.LeftShift);
        input.KeyDown(key);
        _ui.Engine.Host.Step();
        input.KeyUp(key);
        input.KeyUp(Key.LeftShift);
        _ui.Engine.Host.Step();
    }
}
