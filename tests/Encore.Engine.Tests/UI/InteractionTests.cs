/*
 * Tests touch input, drawing and scrolling on a UI canvas through simulated pointers. Touch
 * positions are in screen pixels, while sizes and content positions are in canvas units, two to a
 * pixel on the fixture's 540 by 960 screen. InteractionTests counts clicks on one centred button,
 * and ScrollViewTests drags or pushes tall content inside a full-screen view. Both let the host
 * step so that input and motion take effect.
 */
using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.Tests.UI;

public sealed class InteractionTests : IDisposable
{
    private static readonly Vector2 Centre = new(270, 480);
    private readonly UiFixture _ui = new();
    private readonly Button _button;
    private int _clicks;

    public InteractionTests()
    {
        // 400 by 200 units become 200 by 100 pixels, so the button covers x 170 to 370 and y 430
        // to 530 around Centre.
        var rect = _ui.Centered("Button", new(400, 200));
        _ui.With<Image>(rect);
        _button = rect.SceneObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The touch drifts 5 pixels before it ends and must still count as a click.
    /// </summary>
    [Fact]
    public void A_touch_that_begins_and_ends_on_the_button_clicks_it_once()
    {
        _ui.Touch(Centre, Centre + new Vector2(5, 0));
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// A click needs both ends on the button: the first case starts there and ends outside, the
    /// second does the reverse.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 10f, 10f)]
    [InlineData(10f, 10f, 270f, 480f)]
    public void A_touch_that_leaves_or_arrives_late_does_not_click(float fromX, float fromY, float toX, float toY)
    {
        _ui.Touch(new Vector2(fromX, fromY), new Vector2(toX, toY));
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_non_interactable_button_or_one_in_a_non_interactable_group_does_not_click()
    {
        _button.interactable = false;
        _ui.Touch(Centre);
        // Restored so that only the group on the canvas can block the second touch. The final
        // state must then be Disabled although the button's own flag is true.
        _button.interactable = true;
        _ui.Canvas.SceneObject.AddComponent<UiGroup>().interactable = false;
        _ui.Touch(Centre);
        Assert.Equal(0, _clicks);
        Assert.Equal(SelectionState.Disabled, _button.State);
    }

    [Fact]
    public void The_pressed_tint_shows_on_the_target_graphic_while_held()
    {
        // Without a fade the tint reaches its pressed colour in the single step below.
        _button.colors.fadeDuration = 0;
        _ui.Engine.Runtime.Input.Simulated.Press(0, Centre);
        _ui.Engine.Host.Step();
        Assert.Equal(SelectionState.Pressed, _button.State);
        Assert.Equal(_button.colors.pressed, _button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Draw_order_follows_the_hierarchy_and_group_alpha_multiplies_colour()
    {
        // The label is a child of the button, so it is drawn after the button's image and lies in
        // front for the raycast, although both cover Centre.
        var label = _ui.Centered("Label", new(400, 200), _button.SceneObject);
        _ui.With<Text>(label).text = "Go";
        _button.SceneObject.AddComponent<UiGroup>().alpha = 0.5f;

        var commands = _ui.Canvas.DrawCommands();
        var quad = Assert.IsType<UiQuad>(commands[0]);
        var text = Assert.IsType<UiText>(commands[1]);
        Assert.Equal(0.5f, quad.Color.A, 3);
        Assert.Equal(("Go", 24f), (text.Text, text.FontSize));
        Assert.Same(label.GetComponent<Text>(), _ui.Canvas.Raycast(Centre));
        Assert.True(_ui.Engine.Runtime.Input.IsOverUi(Centre));
        Assert.False(_ui.Engine.Runtime.Input.IsOverUi(new Vector2(5, 5)));
    }

    [Fact]
    public void Fills_and_render_textures_draw_the_right_part_the_right_way_up()
    {
        var image = _button.GetComponent<Image>()!;
        (image.type, image.fillMethod, image.fillAmount) = (ImageType.Filled, FillMethod.Horizontal, 0.25f);
        var raw = _ui.With<RawImage>(_ui.Centered("Raw", new(100, 100)));
        raw.texture = new RenderTexture(64, 64);

        var commands = _ui.Canvas.DrawCommands().OfType<UiQuad>().ToList();
        // A quarter of the 200-pixel width is 50, and the texture range shrinks to 0.25 with it,
        // so the image is cropped and not squeezed.
        Assert.Equal(new Rect(170, 430, 50, 100), commands[0].Screen);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), commands[0].Uv);
        Assert.Equal(new Rect(0, 0, 1, 1), commands[1].Uv);
    }
}

public sealed class ScrollViewTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ScrollView _scroll;
    private readonly UiRect _content;

    public ScrollViewTests()
    {
        var view = _ui.Add("View", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _ui.With<Image>(view);
        view.SceneObject.AddComponent<UiMask>();
        _scroll = view.SceneObject.AddComponent<ScrollView>();
        // Anchored along the view's top edge and three times its 1920-unit height. A growing y
        // moves the content up and reveals what is further down.
        _content = _ui.Add("Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 5760), view.SceneObject);
        _scroll.content = _content;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_set_velocity_moves_the_content_and_decays_by_the_deceleration_rate_per_second()
    {
        _scroll.Velocity = new Vector2(0, 2500);
        _ui.Engine.Host.StepSeconds(1);
        // After one second 2500 falls to 2500 * 0.135 = 337.5; the 5% band allows for motion being
        // advanced in steps.
        Assert.InRange(_scroll.Velocity.Y, 2500 * 0.135f * 0.95f, 2500 * 0.135f * 1.05f);
        // The integral of 2500 * 0.135^t over one second.
        var expected = 2500 * (1 - 0.135f) / -MathF.Log(0.135f);
        Assert.InRange(_content.anchoredPosition.Y, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_it_coasts_after_release()
    {
        // Eleven points from y 700 to 500 move the finger up 200 pixels, which is 400 canvas
        // units.
        var points = Enumerable.Range(0, 11).Select(i => new Vector2(270, 700 - i * 20f)).ToArray();
        _ui.Touch(points);
        var released = _content.anchoredPosition.Y;
        Assert.InRange(released, 390f, 410f);
        Assert.True(_scroll.Velocity.Y > 0);
        _ui.Engine.Host.Step(10);
        Assert.True(_content.anchoredPosition.Y > released);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_top_springs_back()
    {
        _content.anchoredPosition = new Vector2(0, -300);
        _ui.Engine.Host.StepSeconds(1);
        // The last unit may still be on its way, but swinging past the top to a positive value
        // fails.
        Assert.InRange(_content.anchoredPosition.Y, -1f, 0f);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_and_does_not_click()
    {
        // On screen the item covers x 120 to 420 and y 200 to 350. The touch stays on it
        // throughout, so it is the drag that must cancel the click, not leaving the button.
        var item = _ui.Add("Item", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -400), new(600, 300), _content.SceneObject);
        _ui.With<Image>(item);
        var clicks = 0;
        item.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        _ui.Touch(new Vector2(270, 300), new Vector2(270, 280), new Vector2(270, 250));
        Assert.Equal(0, clicks);
        Assert.True(_content.anchoredPosition.Y > 50);
    }
}
